/*
 * Plans every scene and template with SceneBuilder, reports their faults, checks the animations,
 * and compares what the scenes name with the records. CheckScenesAndTemplates handles the
 * templates first and then the scenes, and gathers in a SceneUsage the language keys, tables,
 * stages and panels that their components use. CheckCodeNeeds takes that result together with
 * those of CheckLanguages, CheckPlayerData and CheckMaps, so it has to run after all of them.
 * CheckAnimations and CheckClipLengths need nothing from the others. Sets of places already
 * reported are passed along, so that a fault inside a template shared by many scenes is not
 * repeated for each of them.
 */
using System;
using System.Collections.Generic;
using System.Reflection;
using System.Text.Json;
using Coreline.Frame;
using Coreline.Menus;
using Coreline.Platform.Animation;
using Coreline.Platform.Content;
using Coreline.Platform.Drawing;
using Coreline.Platform.Scenes;
using Coreline.Progression;

namespace Coreline.Authoring;

public sealed partial class ContentChecker
{
    /// <summary>A value written in a scene or template that names something elsewhere (a language key, a table, a stage).</summary>
    private readonly record struct Use(string Value, string File, int Line, string What);

    /// <summary>A customization panel and the buttons under it.</summary>
    private readonly record struct Panel(string File, int Line, string Path, int ColorButtons, int SpriteButtons);

    /// <summary>What the scenes ask of the records, gathered while they are checked.</summary>
    private sealed class SceneUsage
    {
        /// <summary>
        /// A Use with an empty Value stands for a required key that was left out or written empty;
        /// CheckCodeNeeds reports it without looking into the tables.
        /// </summary>
        public readonly List<Use> LanguageKeys = new();
        /// <summary>
        /// The fileKeys that components name. They also show which tables the menus offer, so a
        /// table absent from this list can be warned about.
        /// </summary>
        public readonly List<Use> LanguageTables = new();
        /// <summary>
        /// Stage names as written; CheckCodeNeeds joins each to the two hold prefixes to get the
        /// counters that must exist.
        /// </summary>
        public readonly List<Use> Stages = new();
        public readonly List<Panel> Panels = new();
        /// <summary>
        /// Holds the scenes whose plan could be made. One that fails to parse or to plan has no
        /// entry here.
        /// </summary>
        public readonly List<(string File, List<PlanEntry> Entries)> Plans = new();
    }

    /// <summary>
    /// The templates come first because the scene loop needs two things from them: which templates
    /// each one names, to follow use through nested templates, and which faults have been reported,
    /// to keep them from appearing again under each scene.
    /// </summary>
    private SceneUsage CheckScenesAndTemplates()
    {
        var usage = new SceneUsage();
        // A fault written in a template is reported once, where it is written, however many scenes use it.
        var templateFaults = new HashSet<(string File, int Line)>();
        // From a template's key, its path without ".json", to the templates it names directly. One
        // that could not be loaded has no entry, so it is neither followed nor warned about as
        // unused.
        var templateRefs = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var templateFiles = JsonFilesUnder(TemplatesFolder);
        foreach (var file in templateFiles)
        {
            string key = WithoutJson(file);
            ObjectDescription template;
            try
            {
                template = _engine.Scenes.Template(key);
            }
            catch (ContentException exception)
            {
                Error(exception);
                // Noted so that a scene that runs into the same fault at the same place stays
                // silent about it in Report.
                templateFaults.Add((exception.File, exception.Line ?? 0));
                continue;
            }
            var refs = new List<string>();
            CollectTemplates(template, refs);
            templateRefs[key] = refs;
            try
            {
                // Each template is planned as if it were a scene of its own, so that faults show
                // up even in a template that no scene uses.
                var builder = new SceneBuilder(_engine, file, _engine.Scenes.Template, liveParent: null, persistentRootsOnly: true);
                builder.Plan(new[] { template });
            }
            catch (ContentException exception)
            {
                Report(exception, templateFaults);
            }
        }

        var used = new HashSet<string>(StringComparer.Ordinal);
        // Shared by all scenes, and keyed by the place where the list is written and the control
        // it names: two bad controls on one line give two errors, the same one met through two
        // scenes gives one.
        var focusFaults = new HashSet<(string File, int Line, string Control)>();
        foreach (var file in JsonFilesUnder(ScenesFolder))
        {
            SceneDescription description;
            try
            {
                description = SceneDescription.Parse(_engine.Resources.ReadText(file), file);
            }
            catch (ContentException exception)
            {
                Error(exception);
                // The templates it names are still used: no warning of them on top of the error.
                MarkUsed(TemplatesNamedIn(file), templateRefs, used);
                continue;
            }
            var refs = new List<string>();
            foreach (var obj in description.Objects)
            {
                CollectTemplates(obj, refs);
            }
            // Done before planning, which may leave this round of the loop: a scene with a fault
            // still uses its templates, and they should not be called unused on top of it.
            MarkUsed(refs, templateRefs, used);

            var builder = new SceneBuilder(_engine, file, _engine.Scenes.Template, liveParent: null, persistentRootsOnly: true);
            try
            {
                builder.Plan(description.Objects);
            }
            catch (ContentException exception)
            {
                Report(exception, templateFaults);
                continue;
            }
            var faults = new List<ContentException>();
            // Plan stops at its first fault by throwing, while Check collects faults in the list.
            // A scene with faults of the second kind goes on, and its entries are still gathered
            // and checked.
            builder.Check(faults);
            foreach (var fault in faults)
            {
                Report(fault, templateFaults);
            }
            var entries = builder.Entries();
            CollectUsage(entries, usage);
            CheckFocusOrder(entries, focusFaults);
            CheckSoftOverlays(entries);
            usage.Plans.Add((file, entries));
            NoteStage(file, entries);
        }

        // Has to wait until the last scene has been read, since any of them may be the one that
        // uses the template.
        foreach (var file in templateFiles)
        {
            string key = WithoutJson(file);
            if (templateRefs.ContainsKey(key) && !used.Contains(key))
            {
                Warning(file, 0, "no scene uses this template");
            }
        }
        return usage;
    }

    /// <summary>Reports a scene or template fault; one written in a template only the first time it is met.</summary>
    private void Report(ContentException exception, HashSet<(string File, int Line)> templateFaults)
    {
        // SourceFile, where it is set, tells where the fault is written; File may instead be the
        // scene in which it came to light.
        string source = exception.SourceFile ?? exception.File;
        // The slash keeps out a sibling folder whose name merely begins with the same letters.
        bool inTemplate = source.StartsWith(TemplatesFolder + "/", StringComparison.Ordinal);
        if (inTemplate && !templateFaults.Add((source, exception.SourceLine)))
        {
            return;
        }
        Error(exception);
    }

    /// <summary>The templates a scene's text names, read from the text itself (for a scene that does not parse).</summary>
    private List<string> TemplatesNamedIn(string file)
    {
        var refs = new List<string>();
        string text;
        try
        {
            text = _engine.Resources.ReadText(file);
        }
        catch (ContentException)
        {
            // A text that cannot be read names no templates. The caller has reported the scene
            // already, so nothing is reported here.
            return refs;
        }
        foreach (System.Text.RegularExpressions.Match match in TemplateValue.Matches(text))
        {
            // Outer slashes and the extension are removed to get the form of the keys in
            // templateRefs: "/ui/button.json" becomes "ui/button".
            refs.Add(WithoutJson(match.Groups[1].Value.Trim('/')));
        }
        return refs;
    }

    /// <summary>
    /// Works on plain text, so it also finds names in a scene that is not valid JSON. Spaces around
    /// the colon are allowed, the name is the first group, and an empty name does not match.
    /// </summary>
    private static readonly System.Text.RegularExpressions.Regex TemplateValue =
        new("\"template\"\\s*:\\s*\"([^\"]+)\"", System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>
    /// Walks the object and its children and adds the names in the order met, repeats included. It
    /// does not look inside the templates it names; MarkUsed follows those.
    /// </summary>
    private static void CollectTemplates(ObjectDescription description, List<string> refs)
    {
        if (description.Template is not null)
        {
            refs.Add(description.Template);
        }
        foreach (var child in description.Children)
        {
            CollectTemplates(child, refs);
        }
    }

    /// <summary>
    /// Marks the given templates and those they name in turn. The used set is also the record of
    /// what has been visited, which ends cycles: with A naming B and B naming A, the second A is
    /// refused by Add and nothing more is pushed. Since the set is kept from scene to scene, a
    /// template reached earlier is not walked again.
    /// </summary>
    private static void MarkUsed(List<string> refs, Dictionary<string, List<string>> templateRefs, HashSet<string> used)
    {
        var pending = new Stack<string>(refs);
        while (pending.Count > 0)
        {
            string key = pending.Pop();
            // The key is marked before its references are looked up, so a name without an entry in
            // templateRefs is marked too but leads no further.
            if (!used.Add(key) || !templateRefs.TryGetValue(key, out var inner))
            {
                continue;
            }
            foreach (var next in inner)
            {
                pending.Push(next);
            }
        }
    }

    /// <summary>
    /// Picks the fields to collect by the attribute on them, which AuthoredFields supplies for each
    /// component type. A new component takes part by marking its fields; this method changes only
    /// for a new kind of mark.
    /// </summary>
    private static void CollectUsage(List<PlanEntry> entries, SceneUsage usage)
    {
        foreach (var entry in entries)
        {
            foreach (var (type, fields) in entry.Components)
            {
                foreach (var (field, mark) in AuthoredFields.Of(type))
                {
                    switch (mark)
                    {
                        // The order of these cases matters. A key that depends on a flag is
                        // dropped first when the flag is off, even if it is required; then come
                        // the required keys, and last the optional ones.
                        case LanguageKeyAttribute key when key.When is not null && !Flag(fields, key.When):
                            break;
                        case LanguageKeyAttribute { Required: true }:
                            AddRequiredKey(usage, entry, fields, type.Name, field.Name);
                            break;
                        case LanguageKeyAttribute:
                            // An optional key counts only when something is written. Tables and
                            // stages below are collected even when the string is empty, so that
                            // CheckCodeNeeds can report it.
                            if (Text(fields, field.Name, type.Name) is { Value.Length: > 0 } written)
                            {
                                usage.LanguageKeys.Add(written);
                            }
                            break;
                        case LanguageTableAttribute:
                            if (Text(fields, field.Name, type.Name) is { } table)
                            {
                                usage.LanguageTables.Add(table);
                            }
                            break;
                        case StageNameAttribute:
                            if (Text(fields, field.Name, type.Name) is { } stage)
                            {
                                usage.Stages.Add(stage);
                            }
                            break;
                    }
                }
                if (type == typeof(CharacterViewController))
                {
                    usage.Panels.Add(CountButtons(entries, entry));
                }
            }
        }
    }

    /// <summary>
    /// Every control of a focus group must be a button (a component derived from SettingUI): the
    /// focus steps over anything else, so the keys and the gamepad could never reach it. A fault in a
    /// template is reported once, however many scenes use it; missing objects the scene check reports.
    /// </summary>
    /// <summary>A picture marked as a soft overlay is laid over the frame only when it covers the whole screen.</summary>
    private void CheckSoftOverlays(List<PlanEntry> entries)
    {
        foreach (var entry in entries)
        {
            foreach (var (type, fields) in entry.Components)
            {
                if (type != typeof(UiImage))
                {
                    continue;
                }
                // Keeps the whole field and not just a flag, because the warning points to the
                // file and line where the mark was written, which may be in a template.
                FieldValue? soft = null;
                bool fullScreen = false;
                foreach (var field in fields)
                {
                    if (field.Field.Name == nameof(UiImage.softOverlay) && field.Value.ValueKind == JsonValueKind.True)
                    {
                        soft = field;
                    }
                    else if (field.Field.Name == nameof(UiImage.fullScreen))
                    {
                        fullScreen = field.Value.ValueKind == JsonValueKind.True;
                    }
                }
                // The two fields may be written in either order, so the decision waits until all
                // fields are read. A fullScreen that is not written counts as false.
                if (soft is { } mark && !fullScreen)
                {
                    Warning(mark.File, mark.Line,
                        $"UiImage.softOverlay of {entry.Path} does nothing without \"fullScreen\": true; the picture is drawn as it is");
                }
            }
        }
    }

    /// <summary>
    /// Resolves each string in the controls of a FocusGroup to an object path, finds the object of
    /// that path in the plan and reports it when none of its components is a button.
    /// </summary>
    private void CheckFocusOrder(List<PlanEntry> entries, HashSet<(string File, int Line, string Control)> reported)
    {
        var byPath = new Dictionary<string, PlanEntry>(StringComparer.Ordinal);
        foreach (var entry in entries)
        {
            // Where objects share a path, the first one in plan order stands for it. TryAdd
            // ignores the others, where Add would throw.
            byPath.TryAdd(entry.Path, entry);
        }
        foreach (var entry in entries)
        {
            foreach (var (type, fields) in entry.Components)
            {
                if (type != typeof(FocusGroup))
                {
                    continue;
                }
                foreach (var field in fields)
                {
                    if (field.Field.Name != nameof(FocusGroup.controls) || field.Value.ValueKind != JsonValueKind.Array)
                    {
                        continue;
                    }
                    foreach (var element in field.Value.EnumerateArray())
                    {
                        // The tests run from left to right and the Add comes last, so only a real
                        // fault enters the set. A null, a string that is no reference and a path
                        // with no object are passed over without a finding.
                        if (element.GetString() is not { } reference
                            || ResolvePath(entry.Path, reference) is not { } path
                            || !byPath.TryGetValue(path, out var control)
                            || HasButton(control)
                            || !reported.Add((field.File, field.Line, reference)))
                        {
                            continue;
                        }
                        Error(field.File, field.Line,
                            $"FocusGroup.controls of {entry.Path}: '{reference}' has no button (no component derived from SettingUI), so the focus can never reach it");
                    }
                }
            }
        }
    }

    private static bool HasButton(PlanEntry entry)
    {
        foreach (var (type, _) in entry.Components)
        {
            if (typeof(SettingUI).IsAssignableFrom(type))
            {
                // IsAssignableFrom accepts SettingUI itself as well as the types derived from it.
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The object path that a scene reference ("@/A/B", "@./C", "@../D", with or without ":Type") names from the
    /// object at <paramref name="from"/>, or null when it is no reference or climbs above the scene.
    /// </summary>
    private static string? ResolvePath(string from, string reference)
    {
        if (!reference.StartsWith('@'))
        {
            return null;
        }
        string path = reference[1..];
        // Cuts a ":Type" suffix, because the lookup goes by object and not by component:
        // "@./C:Button" is handled as "./C".
        int colon = path.IndexOf(':');
        if (colon >= 0)
        {
            path = path[..colon];
        }
        var segments = new List<string>();
        // A path with a leading slash starts from the scene's root. Any other starts from the
        // object itself, not from its parent, so the first ".." leads to the parent.
        if (!path.StartsWith('/'))
        {
            segments.AddRange(from.Split('/'));
        }
        foreach (var segment in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            // From "A/B" the reference "@../D" starts with A, B, drops B and adds D, which gives
            // "A/D". From "A" the reference "@../.." drops A and then finds nothing left to drop,
            // so the result is null.
            if (segment == "..")
            {
                if (segments.Count == 0)
                {
                    return null;
                }
                segments.RemoveAt(segments.Count - 1);
            }
            else if (segment != ".")
            {
                segments.Add(segment);
            }
        }
        return string.Join('/', segments);
    }

    /// <summary>A key the component always looks up: one that is not written is looked up as "".</summary>
    private static void AddRequiredKey(SceneUsage usage, PlanEntry entry, IReadOnlyList<FieldValue> fields, string type, string field)
    {
        var key = Text(fields, field, type);
        // A key written as "" is placed at its own field, while one that is not written has no
        // line and is placed at the object. In both cases the empty Value makes CheckCodeNeeds
        // report it.
        usage.LanguageKeys.Add(key is { Value.Length: > 0 } written
            ? written
            : new Use("", key?.File ?? entry.File, key?.Line ?? entry.Line, $"{type}.{field} of {entry.Path}"));
    }

    private static Panel CountButtons(List<PlanEntry> entries, PlanEntry panel)
    {
        int colors = 0;
        int sprites = 0;
        // The slash keeps "Menu/Panel2" from being counted under "Menu/Panel". Setters on the
        // panel object itself are counted as well.
        string below = panel.Path + "/";
        foreach (var entry in entries)
        {
            if (entry.Path != panel.Path && !entry.Path.StartsWith(below, StringComparison.Ordinal))
            {
                continue;
            }
            foreach (var (type, _) in entry.Components)
            {
                // Compares the exact type, unlike HasButton: a component derived from one of the
                // setters is not counted.
                if (type == typeof(CharacterColorSetter))
                {
                    colors++;
                }
                else if (type == typeof(CharacterSpriteSetter))
                {
                    sprites++;
                }
            }
        }
        return new Panel(panel.File, panel.Line, panel.Path, colors, sprites);
    }

    /// <summary>The string written for a field; <paramref name="owner"/> names the component in messages (a base class may declare the field).</summary>
    private static Use? Text(IReadOnlyList<FieldValue> fields, string name, string? owner = null)
    {
        // The last value written wins, as when the fields are filled.
        for (int i = fields.Count - 1; i >= 0; i--)
        {
            var field = fields[i];
            if (field.Field.Name == name && field.Value.ValueKind == JsonValueKind.String)
            {
                return new Use(field.Value.GetString() ?? "", field.File, field.Line, (owner ?? field.Field.DeclaringType!.Name) + "." + name);
            }
        }
        return null;
    }

    /// <summary>
    /// The last value written for the field decides, so a scene's value placed after a template's
    /// wins. A field that is not written, or holds anything but true, gives false.
    /// </summary>
    private static bool Flag(IReadOnlyList<FieldValue> fields, string name)
    {
        for (int i = fields.Count - 1; i >= 0; i--)
        {
            if (fields[i].Field.Name == name)
            {
                return fields[i].Value.ValueKind == JsonValueKind.True;
            }
        }
        return false;
    }

    /// <summary>
    /// Checks each animation by itself: the states first, because the set of their names is what
    /// the default state and the transitions are then tested against.
    /// </summary>
    private void CheckAnimations()
    {
        foreach (var file in JsonFilesUnder(AnimationsFolder))
        {
            if (LoadOrReport<AnimatorAsset>(WithoutJson(file)) is not { } asset)
            {
                continue;
            }
            var lines = Lines(file);
            var states = asset.states ?? Array.Empty<AnimatorState>();
            var names = new HashSet<string>(StringComparer.Ordinal);
            if (states.Length == 0)
            {
                Error(file, lines.NearestLine("states"), "the animation has no state; it plays nothing");
            }
            for (int i = 0; i < states.Length; i++)
            {
                var state = states[i];
                string at = JsonLineMap.Item("states", i);
                if (state is null)
                {
                    continue;
                }
                // A state without a name goes in as "", so two nameless states are reported as
                // repeats of each other.
                if (!names.Add(state.name ?? ""))
                {
                    Warning(file, lines.NearestLine(JsonLineMap.Member(at, "name")), $"a second state named '{state.name}'; transitions and triggers reach only the first");
                }
                // A state without a clip counts as length 0 and passes. The finite test is needed
                // beside the comparison, because NaN < 0 is false and would slip through.
                float length = state.clip?.length ?? 0f;
                if (!float.IsFinite(length) || length < 0f)
                {
                    Error(file, lines.NearestLine(JsonLineMap.Member(JsonLineMap.Member(at, "clip"), "length")), $"the state '{state.name}' has a clip length of {length}; a length is 0 or more seconds");
                }
                // Only NaN and the infinities are refused; zero and negative speeds pass.
                if (!float.IsFinite(state.speed))
                {
                    Error(file, lines.NearestLine(JsonLineMap.Member(at, "speed")), $"the state '{state.name}' has a speed of {state.speed}");
                }
            }
            // Skipped when there are no states, which has been reported above; the message also
            // reads states[0], which would fail on an empty array.
            if (states.Length > 0 && !names.Contains(asset.defaultState ?? ""))
            {
                Error(file, lines.NearestLine("defaultState"), $"the default state '{asset.defaultState}' is not a state; the controller starts in '{states[0]?.name}'");
            }
            var transitions = asset.transitions ?? Array.Empty<AnimatorTransition>();
            for (int i = 0; i < transitions.Length; i++)
            {
                var transition = transitions[i];
                string at = JsonLineMap.Item("transitions", i);
                if (transition is null)
                {
                    continue;
                }
                if (!names.Contains(transition.to ?? ""))
                {
                    Error(file, lines.NearestLine(JsonLineMap.Member(at, "to")), $"transition {i} leads to '{transition.to}', which is not a state; it is ignored");
                }
                // A transition without a from is treated like "*", which names no particular
                // state, so there is no name to look up.
                string from = transition.from ?? "*";
                if (from != "*" && !names.Contains(from))
                {
                    Error(file, lines.NearestLine(JsonLineMap.Member(at, "from")), $"transition {i} leaves '{from}', which is not a state; it is ignored");
                }
                // One of the two is enough, and an exit time of 0 counts as given because the test
                // is for null.
                if (transition.trigger is null && transition.exitTime is null)
                {
                    Error(file, lines.NearestLine(at), $"transition {i} has neither a trigger nor an exit time; it is ignored");
                }
            }
        }
    }

    /// <summary>
    /// Every constant marked with <see cref="ClipLengthAttribute"/> against the clip it times: a clip
    /// that is missing, or lasts a different time, is an error at the clip.
    /// </summary>
    private void CheckClipLengths()
    {
        // Reflection over the assembly that holds GameManager finds the constants, so a newly
        // marked one is checked without being listed here. GetFields with these flags leaves out
        // static fields inherited from a base class, so a field is met once, at the type that
        // declares it.
        foreach (var type in typeof(GameManager).Assembly.GetTypes())
        {
            foreach (var field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            {
                // The attribute is tested first, so GetValue runs only for marked fields; null is
                // passed because they are static. A marked field that is not a float is skipped
                // without a finding.
                if (field.GetCustomAttribute<ClipLengthAttribute>() is not { } tie || field.GetValue(null) is not float seconds)
                {
                    continue;
                }
                string file = tie.Animation + ".json";
                string constant = $"{type.Name}.{field.Name}";
                AnimatorAsset asset;
                try
                {
                    asset = _engine.Resources.Load<AnimatorAsset>(tie.Animation);
                }
                catch (ContentException exception)
                {
                    // Reported here even if CheckAnimations reports the same file, because this
                    // message names the constant that depends on it.
                    Error(file, exception.Line ?? 0, $"{constant} times the clip '{tie.State}' of this animation, which cannot be read: {exception.Message}");
                    continue;
                }
                var states = asset.states ?? Array.Empty<AnimatorState>();
                // Takes the first state of that name. Null entries in the array are passed over by
                // the null-conditional access.
                int index = Array.FindIndex(states, state => state?.name == tie.State);
                if (index < 0)
                {
                    Error(file, Lines(file).NearestLine("states"), $"no state '{tie.State}': {constant} ({seconds} s) times its clip");
                    continue;
                }
                float length = states[index].clip?.length ?? 0f;
                // The tolerance absorbs rounding in the decimal notation: 0.5 against 0.50005
                // passes, 0.5 against 0.51 is an error. A state without a clip has length 0, so it
                // fails against any constant noticeably above zero.
                if (MathF.Abs(length - seconds) > 1e-4f)
                {
                    string at = JsonLineMap.Member(JsonLineMap.Member(JsonLineMap.Item("states", index), "clip"), "length");
                    Error(file, Lines(file).NearestLine(at), $"the clip of '{tie.State}' lasts {length} s, but {constant} times it as {seconds} s; change both together");
                }
            }
        }
    }

    /// <summary>What the code itself asks of the records, and what the scenes asked while they were checked.</summary>
    private void CheckCodeNeeds(List<LanguageTable> languages, PlayerRecord? player, List<MapRecord> maps, SceneUsage usage)
    {
        // A copy, because the map names are added to it and the shared list of the code's keys
        // must not grow with them.
        var codeKeys = new List<(string Key, string Why)>(LanguageKeys.UsedByCode);
        foreach (var map in maps)
        {
            // A map without a name has been reported by CheckMaps; adding "" here would produce
            // one more error for each language table.
            if (map.Map.mapName.Length > 0)
            {
                codeKeys.Add((map.Map.mapName, $"the map selector's title of the map {map.File}"));
            }
        }
        foreach (var table in languages)
        {
            foreach (var (key, why) in codeKeys)
            {
                if (!table.Keys.Contains(key))
                {
                    Error(table.File, Lines(table.File).NearestLine("Items"), $"has no entry '{key}': {why}");
                }
            }
        }

        foreach (var use in usage.LanguageKeys)
        {
            // Tested apart from the tables, so an empty key is reported even when no language
            // table could be read.
            if (use.Value.Length == 0)
            {
                Error(use.File, use.Line, $"{use.What} names no language key; it looks up \"\", which no table has");
                continue;
            }
            // Collects the tables that lack the key, so that one use gives one error: a key absent
            // from two of three tables is reported once with both file names. Without tables the
            // list stays empty and nothing is reported.
            var missing = new List<string>();
            foreach (var table in languages)
            {
                if (!table.Keys.Contains(use.Value))
                {
                    missing.Add(table.File);
                }
            }
            if (missing.Count > 0)
            {
                Error(use.File, use.Line, $"{use.What} '{use.Value}' is not in {string.Join(", ", missing)}");
            }
        }

        var fileKeys = new HashSet<string>(StringComparer.Ordinal);
        foreach (var table in languages)
        {
            fileKeys.Add(table.Table.fileKey);
        }
        var offered = new HashSet<string>(StringComparer.Ordinal);
        foreach (var use in usage.LanguageTables)
        {
            offered.Add(use.Value);
            // Without a table that was read, each name would look wrong, and the real cause has
            // been reported by CheckLanguages.
            if (languages.Count > 0 && !fileKeys.Contains(use.Value))
            {
                Error(use.File, use.Line, $"{use.What} '{use.Value}' names no language table (fileKeys: {string.Join(", ", fileKeys)})");
            }
        }
        // When no component names a table, there is nothing to compare with, and each table would
        // otherwise be called impossible to choose.
        if (usage.LanguageTables.Count > 0)
        {
            foreach (var table in languages)
            {
                if (!offered.Contains(table.Table.fileKey))
                {
                    Warning(table.File, 1, $"no language button offers the table '{table.Table.fileKey}': the language menu cannot choose it");
                }
            }
        }

        // The checks from here on compare against the player data. The ones above do not need it,
        // so they come first and still run when it could not be loaded.
        if (player is null)
        {
            return;
        }
        foreach (var use in usage.Stages)
        {
            // A stage "X" needs two counters, HoldPrefix followed by X and HoldUntouchedPrefix
            // followed by X, and each one that is absent gives its own error.
            foreach (var prefix in new[] { RequireCounters.HoldPrefix, RequireCounters.HoldUntouchedPrefix })
            {
                if (!player.Counters.Contains(prefix + use.Value))
                {
                    Error(use.File, use.Line, $"{use.What} '{use.Value}' makes the survival minutes write the counter '{prefix}{use.Value}', which {player.File} does not have");
                }
            }
        }
        var character = player.Data.characterSetting;
        foreach (var panel in usage.Panels)
        {
            // Each panel must have enough buttons by itself; buttons of another panel do not help.
            // With 5 colours, 4 buttons are an error, while 5 or 6 pass.
            if (panel.ColorButtons < character.CharacterColors.Length)
            {
                Error(panel.File, panel.Line, $"the customization panel {panel.Path} has {panel.ColorButtons} colour button(s) for {character.CharacterColors.Length} colours in {player.File}; the colours without a button cannot be chosen");
            }
            if (panel.SpriteButtons < character.CharacterSprites.Length)
            {
                Error(panel.File, panel.Line, $"the customization panel {panel.Path} has {panel.SpriteButtons} sprite button(s) for {character.CharacterSprites.Length} sprites in {player.File}; the sprites without a button cannot be chosen");
            }
        }

        // The names an achievement can open. Colours, sprites and maps share one set, so this
        // check does not tell which kind a name belongs to.
        var rewards = new HashSet<string>(StringComparer.Ordinal);
        foreach (var color in character.CharacterColors)
        {
            rewards.Add(color.KeyName);
        }
        foreach (var sprite in character.CharacterSprites)
        {
            rewards.Add(sprite.KeyName);
        }
        foreach (var map in maps)
        {
            rewards.Add(map.Map.mapName);
        }
        var lines = Lines(player.File);
        var achieves = player.Data.AchieveData.Achieves;
        for (int i = 0; i < achieves.Length; i++)
        {
            var achieve = achieves[i];
            if (achieve is null)
            {
                continue;
            }
            string at = JsonLineMap.Item("AchieveData.Achieves", i);
            if (!rewards.Contains(achieve.OpenRewardName))
            {
                Warning(player.File, lines.NearestLine(JsonLineMap.Member(at, "OpenRewardName")),
                    $"the achievement '{achieve.AchieveName}' opens '{achieve.OpenRewardName}', which no colour, sprite or map is named");
            }
            // The count guards the index 1, which is the second map in the order CheckMaps read
            // them. An achievement whose reward names nothing gets both this warning and the one
            // above.
            if (achieve.AchieveName == ProgressionStartup.SecondMapAchievement && maps.Count >= 2 && achieve.OpenRewardName != maps[1].Map.mapName)
            {
                Warning(player.File, lines.NearestLine(JsonLineMap.Member(at, "OpenRewardName")),
                    $"the achievement '{achieve.AchieveName}' decides whether the second map ({maps[1].Map.mapName}) is open at launch, but unlocking it in play opens '{achieve.OpenRewardName}'");
            }
        }
    }
}
