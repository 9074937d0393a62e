using System;
using System.Collections.Generic;
using System.IO;
using Coreline.Platform.Input;
using Coreline.Platform.Objects;

namespace Coreline.Desktop.Host;

/// <summary>
/// Carries out the commands of a scripted input file that belong to the host: <c>shot FILE</c> (a
/// picture of that frame), <c>scene NAME</c> (load a scene at the end of that frame) and <c>quit</c>
/// (stop after that frame) and <c>debug ...</c> (a content author's command, see DebugCommands). Other
/// commands are logged once and ignored.
/// </summary>
internal sealed class ScriptCommands
{
    private readonly ScriptedInput? _script;
    private readonly List<string> _shots = new();
    private readonly string _baseDirectory;

    /// <param name="baseDirectory">Folder that relative shot paths start from: where the game was started.</param>
    public ScriptCommands(ScriptedInput? script, string baseDirectory)
    {
        _script = script;
        _baseDirectory = baseDirectory;
    }

    /// <summary>Pictures asked for in the frame last applied, as full paths.</summary>
    public IReadOnlyList<string> Shots => _shots;

    /// <summary>True when the frame last applied asked to stop after it.</summary>
    public bool Quit { get; private set; }

    /// <summary>Runs the commands of <paramref name="frame"/>; call it before the frame steps.</summary>
    public void Apply(long frame, Engine engine)
    {
        _shots.Clear();
        if (_script is null)
        {
            return;
        }
        var commands = _script.CommandsAt(frame);
        for (int i = 0; i < commands.Count; i++)
        {
            Run(commands[i], engine);
        }
    }

    private void Run(string command, Engine engine)
    {
        string trimmed = command.Trim();
        int space = trimmed.IndexOf(' ');
        string verb = space < 0 ? trimmed : trimmed[..space];
        string argument = space < 0 ? "" : trimmed[(space + 1)..].Trim();
        switch (verb)
        {
            case "shot" when argument.Length > 0:
                _shots.Add(Path.GetFullPath(argument, _baseDirectory));
                break;
            case "scene" when argument.Length > 0:
                try
                {
                    engine.Scenes.LoadScene(argument);
                }
                catch (Exception exception)
                {
                    engine.Log.Error($"Scripted scene load '{argument}' failed: {exception.GetType().Name}: {exception.Message}");
                }
                break;
            case "quit":
                Quit = true;
                break;
            case "debug" when argument == "worst-case":
                Coreline.Authoring.WorstCaseLoad.Install(engine);
                break;
            case "debug" when argument.Length > 0:
                Authoring.DebugCommands.Run(engine, argument);
                break;
            default:
                engine.Log.WarningOnce("script-command:" + verb, $"The host ignores the scripted command '{trimmed}'.");
                break;
        }
    }
}
