/*
 * Checks that EngineLog loses no entry and miscounts none when eight parallel loops write plain
 * and once-only lines to one log.
 */
using System.Threading.Tasks;
using Coreline.Platform.Objects;
using Xunit;

namespace Coreline.Tests.Platform;

public sealed class EngineLogTests
{
    [Fact]
    public void Lines_written_from_several_threads_at_once_are_all_kept_and_counted()
    {
        const int Threads = 8;
        const int Lines = 2000;
        // Room for 48000 entries, which is what the loops would write if every once-only call got
        // through, so the limit cannot hide a wrong count.
        var log = new EngineLog { WriteToConsole = false, KeepLimit = Threads * Lines * 3 };

        Parallel.For(0, Threads, new ParallelOptions { MaxDegreeOfParallelism = Threads }, thread =>
        {
            for (int i = 0; i < Lines; i++)
            {
                log.Warning("w");
                log.Error("e");
                // Every thread asks for the same once-only keys: each is written by one of them alone.
                log.WarningOnce("once:" + (i % 50), "once");
            }
        });

        // 16000 plain warnings plus one for each of the 50 keys.
        Assert.Equal(Threads * Lines + 50, log.WarningCount);
        Assert.Equal(Threads * Lines, log.ErrorCount);
        Assert.Equal(2 * Threads * Lines + 50, log.Entries.Count);
        int once = 0;
        foreach (var entry in log.Entries)
        {
            once += entry.Message == "once" ? 1 : 0;
        }
        Assert.Equal(50, once);
    }
}
