using System;
using System.IO;
using System.Runtime.InteropServices;
using System.Threading.Tasks;
using Xunit;

namespace Coreline.Tests;

/// <summary>Files that are not plain files, named pipes and links, for the tests of what the game refuses to read.</summary>
public static class OddFiles
{
    /// <summary>Makes a named pipe at <paramref name="path"/> (replacing a file there).</summary>
    public static void Fifo(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.Delete(path);
        Assert.True(MakeFifo(path, Convert.ToUInt32("644", 8)) == 0, $"mkfifo {path} failed");
    }

    /// <summary>Makes a symbolic link at <paramref name="path"/> to <paramref name="target"/> (replacing a file there).</summary>
    public static void Link(string path, string target)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.Delete(path);
        File.CreateSymbolicLink(path, target);
    }

    /// <summary>
    /// Runs <paramref name="action"/> and fails, rather than hanging the whole run, when it does not
    /// come back: a read of a named pipe waits forever for a writer.
    /// </summary>
    public static T Returns<T>(Func<T> action)
    {
        var task = Task.Run(action);
        Assert.True(task.Wait(TimeSpan.FromSeconds(30)), "the call did not return (it waits on a named pipe?)");
        return task.Result;
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
