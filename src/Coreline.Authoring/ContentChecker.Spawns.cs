using System;
using System.Collections.Generic;
using System.Text.Json;
using Coreline.Nodes;
using Coreline.Platform.Scenes;
using Coreline.Stage;

namespace Coreline.Authoring;

public sealed partial class ContentChecker
{
    /// <summary>The spawn points the node creator uses at most: a number beyond them is clamped.</summary>
    private const int MaxSpawnPoints = 4;

    /// <summary>A readable spawn line of a pattern file.</summary>
    private readonly record struct SpawnUse(int Line, string Text, int Position, int Style);

    /// <summary>What a stage scene spawns from: its spawn points and the kinds of hazard in its pools.</summary>
    private sealed record StageHazards(string File, int SpawnPoints, bool Normal, bool Arrow, bool Laser, int LaserAreas);

    private readonly Dictionary<string, List<SpawnUse>> _spawnLines = new(StringComparer.Ordinal);
    private readonly Dictionary<string, StageHazards> _stageHazards = new(StringComparer.Ordinal);

    private void NoteSpawn(string file, int line, string text, int position, int style)
    {
        if (!_spawnLines.TryGetValue(file, out var lines))
        {
            lines = new List<SpawnUse>();
            _spawnLines.Add(file, lines);
        }
        lines.Add(new SpawnUse(line, text, position, style));
    }

    /// <summary>Keeps what a planned scene's node creator and hazards are, when it has a node creator.</summary>
    private void NoteStage(string file, List<PlanEntry> entries)
    {
        int points = -1;
        bool normal = false;
        bool arrow = false;
        bool laser = false;
        int areas = int.MaxValue;
        foreach (var entry in entries)
        {
            foreach (var (type, fields) in entry.Components)
            {
                if (type == typeof(NodeCreator))
                {
                    points = ListLength(fields, "generatePositions");
                }
                normal |= type == typeof(NormalNode);
                arrow |= type == typeof(ArrowNode);
                if (type == typeof(LaserNode))
                {
                    laser = true;
                    areas = Math.Min(areas, ListLength(fields, "areas"));
                }
            }
        }
        if (points >= 0)
        {
            _stageHazards[file] = new StageHazards(file, points, normal, arrow, laser, laser ? areas : 0);
        }
    }

    /// <summary>The length of the list last written for a field, or 0.</summary>
    private static int ListLength(IReadOnlyList<FieldValue> fields, string name)
    {
        for (int i = fields.Count - 1; i >= 0; i--)
        {
            if (fields[i].Field.Name == name)
            {
                return fields[i].Value.ValueKind == JsonValueKind.Array ? fields[i].Value.GetArrayLength() : 0;
            }
        }
        return 0;
    }

    /// <summary>
    /// Every spawn line of a map's pattern files against its stage scene: a spawn point the stage does
    /// not have is clamped to the nearest one in play, and a laser area it does not have does nothing.
    /// </summary>
    private void CheckSpawnPositions(List<MapRecord> maps)
    {
        foreach (var map in maps)
        {
            string stage = ScenesFolder + "/00.Scenes/" + map.Map.mapName + ".json";
            if (!_stageHazards.TryGetValue(stage, out var hazards)
                && !_stageHazards.TryGetValue(ScenesFolder + "/" + map.Map.mapName + ".json", out hazards))
            {
                continue;
            }
            foreach (var asset in new[] { map.Map.mainPatternFile, map.Map.subPatternFile })
            {
                if (asset is null || !_spawnLines.TryGetValue(asset.Path, out var lines))
                {
                    continue;
                }
                foreach (var use in lines)
                {
                    CheckSpawn(asset.Path, use, hazards);
                }
            }
        }
    }

    private void CheckSpawn(string file, SpawnUse use, StageHazards stage)
    {
        if (use.Style is not (0 or 1))
        {
            return;
        }
        bool laser = use.Style == 1 && !stage.Arrow && stage.Laser;
        if (laser)
        {
            if (use.Position < 0 || use.Position >= stage.LaserAreas)
            {
                Error(file, use.Line, $"'{use.Text}' asks for laser area {use.Position}, but the lasers of {stage.File} have areas 0 to {stage.LaserAreas - 1}; the laser does nothing");
            }
            return;
        }
        int points = Math.Min(stage.SpawnPoints, MaxSpawnPoints);
        if (use.Position < 0 || use.Position >= points)
        {
            int clamped = Math.Clamp(use.Position, 0, MaxSpawnPoints - 1);
            string outcome = clamped < stage.SpawnPoints ? $"it spawns at point {clamped}" : "the stage has no such point and the spawn fails";
            Error(file, use.Line, $"'{use.Text}' asks for spawn point {use.Position}, but {stage.File} has spawn points 0 to {points - 1}; {outcome}");
        }
    }
}
