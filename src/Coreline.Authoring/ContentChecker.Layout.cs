/*
 * Tests the menus of the planned scenes for buttons that cannot be pressed cleanly and for texts
 * that spill out of their boxes. CheckLayout makes one PlanLayout per plan and hands it to
 * CheckHitAreas, when the plan has a camera, and then to CheckTextBoxes. Hit areas are compared
 * per window shape and scene state. Texts are gathered per language table through AddEntry, which
 * lets WidestKeys fill the key placeholders before anything is measured, and then go to CheckFit,
 * with CheckHeight for tips of two keys. The language tables and map records must be loaded
 * beforehand, as both come in as parameters.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using Coreline.Frame;
using Coreline.Menus;
using Coreline.Platform.Content;
using Coreline.Platform.Drawing;
using Coreline.Platform.Input;
using Coreline.Platform.Physics;
using Coreline.Platform.Scenes;
using Coreline.Player;
using Coreline.Progression;

namespace Coreline.Authoring;

public sealed partial class ContentChecker
{
    /// <summary>
    /// Entries on this layer that carry a box or circle collider are what CheckHitAreas takes for
    /// buttons; a collider on another layer is left out.
    /// </summary>
    private const string ButtonLayer = "SettingUI";

    /// <summary>The window shapes every menu must work in: wide, old-fashioned and a phone held upright.</summary>
    private static readonly (string Name, float Aspect)[] Shapes = { ("16:9", 16f / 9f), ("4:3", 4f / 3f), ("9:16", 9f / 16f) };

    /// <summary>
    /// The menus as the player sees them, worked out from the planned scenes without building them:
    /// in every window shape and every state of the scene (each page of the stage select scene, each
    /// panel that opens on top, such as the pause panel or the language list), the hit areas of the
    /// buttons shown together must not overlap and must lie inside the screen; and every text that a
    /// language table puts into a box must fit that box in every table.
    /// </summary>
    private void CheckLayout(List<LanguageTable> languages, List<MapRecord> maps, SceneUsage usage)
    {
        foreach (var (file, entries) in usage.Plans)
        {
            var layout = new PlanLayout(entries);
            // Without a camera there is no view to hold the buttons against, so only the text
            // boxes of such a plan are checked.
            if (layout.Camera is not null)
            {
                CheckHitAreas(layout);
            }
            CheckTextBoxes(layout, languages, maps);
        }
    }

    /// <summary>
    /// Tries each window shape with each state, since two buttons may collide in just one
    /// combination. The sets of what was reported live outside both loops, so a button or pair that
    /// fails in several shapes or states gives one error, under the first shape where it failed.
    /// </summary>
    private void CheckHitAreas(PlanLayout layout)
    {
        var buttons = new List<PlanEntry>();
        foreach (var entry in layout.Entries)
        {
            if (entry.Layer == ButtonLayer && (layout.Has(entry, typeof(BoxCollider2D)) || layout.Has(entry, typeof(CircleCollider2D))))
            {
                buttons.Add(entry);
            }
        }
        // A pair needs no second entry with its names swapped: shown keeps the order of buttons,
        // which keeps the order of layout.Entries, and the inner loop looks only at earlier items,
        // so two buttons meet in the same order in every state.
        var reported = new HashSet<(string, string)>();
        var outside = new HashSet<string>(StringComparer.Ordinal);
        foreach (var (name, aspect) in Shapes)
        {
            var view = layout.View(aspect);
            foreach (var state in layout.States(buttons))
            {
                var shown = new List<(PlanEntry Entry, Bounds2D Box)>();
                // A panel over the page takes every touch: the page's buttons behind it cannot be pressed.
                string? modal = null;
                foreach (var entry in layout.Entries)
                {
                    // When several modal panels are open in one state, the last in entry order is
                    // the one kept.
                    if (state.Opened.Contains(entry.Path) && layout.Has(entry, typeof(ModalPanel)))
                    {
                        modal = entry.Path;
                    }
                }
                foreach (var button in buttons)
                {
                    // The slash makes only real descendants match: with "Menu/Pause" open,
                    // "Menu/Pause/Resume" is still tested, while "Menu/PauseButton" is skipped
                    // although its path begins with the same letters. The equality test keeps the
                    // panel's own hit area in.
                    if (modal is not null && button.Path != modal && !button.Path.StartsWith(modal + "/", StringComparison.Ordinal))
                    {
                        continue;
                    }
                    if (layout.Shown(button, state))
                    {
                        shown.Add((button, layout.HitArea(button, aspect)));
                    }
                }
                for (int i = 0; i < shown.Count; i++)
                {
                    var (entry, box) = shown[i];
                    // The order of the two conditions matters: the path is added only once the box
                    // has failed, so a button that fits in the first shape can still be reported
                    // for a later one.
                    if (!Inside(box, view) && outside.Add(entry.Path))
                    {
                        Error(entry.PlacedFile, entry.PlacedLine, $"the hit area of {entry.Path} reaches outside the screen at {name}: part of the button cannot be pressed");
                    }
                    for (int j = 0; j < i; j++)
                    {
                        var (other, otherBox) = shown[j];
                        if (Overlap(box, otherBox) && reported.Add((other.Path, entry.Path)))
                        {
                            Error(entry.PlacedFile, entry.PlacedLine, $"the hit area of {entry.Path} overlaps that of {other.Path} at {name}: a tap there presses only one of them");
                        }
                    }
                }
            }
        }
    }

    /// <summary>
    /// Tolerance for rounding in the computed boxes and text sizes. It always works in favour of
    /// the content: a button or text that is over by no more than this passes.
    /// </summary>
    private const float Slack = 1e-3f;

    /// <summary>
    /// Boxes overlap only if they share more than Slack on both axes. Two buttons side by side, one
    /// ending at x = 1 and the other starting there, do not: 1 &lt; 1 - 0.001 is false.
    /// </summary>
    private static bool Overlap(Bounds2D a, Bounds2D b) =>
        a.Min.X < b.Max.X - Slack && b.Min.X < a.Max.X - Slack && a.Min.Y < b.Max.Y - Slack && b.Min.Y < a.Max.Y - Slack;

    /// <summary>
    /// All four edges may stick out by up to Slack, so a button laid exactly along the screen's
    /// edge counts as inside.
    /// </summary>
    private static bool Inside(Bounds2D box, Bounds2D view) =>
        box.Min.X >= view.Min.X - Slack && box.Max.X <= view.Max.X + Slack && box.Min.Y >= view.Min.Y - Slack && box.Max.Y <= view.Max.Y + Slack;

    /// <summary>One text that can show in a box, and where it is written.</summary>
    private readonly record struct BoxText(string Text, string File, int Line);

    /// <summary>
    /// Works in two passes over the entries. The first collects the paths of boxes that components
    /// fill at run time, and the keys they may show; the second measures each text box. One loop
    /// would not do, because a component may refer to a box that comes earlier in the plan than
    /// itself.
    /// </summary>
    private void CheckTextBoxes(PlanLayout layout, List<LanguageTable> languages, List<MapRecord> maps)
    {
        // Boxes the code fills from the tables: the customization screen's two lines and the map selector's.
        var titles = new HashSet<string>(StringComparer.Ordinal);
        var conditions = new HashSet<string>(StringComparer.Ordinal);
        var mapConditions = new HashSet<string>(StringComparer.Ordinal);
        var mapNames = new HashSet<string>(StringComparer.Ordinal);
        // Plain lists, so a key used by two setters is in them twice; the seen set further down
        // keeps the repeated text from being checked again.
        var colorKeys = new List<string>();
        var entryKeys = new List<string>();
        foreach (var entry in layout.Entries)
        {
            foreach (var (type, fields) in entry.Components)
            {
                if (type == typeof(CharacterTextConverter))
                {
                    AddReference(entry, fields, "UnlockText", titles);
                    AddReference(entry, fields, "UnlockCondition", conditions);
                }
                else if (type == typeof(MapController))
                {
                    AddReference(entry, fields, "condition", mapConditions);
                    AddReference(entry, fields, "mapNameText", mapNames);
                }
                else if (type == typeof(CharacterColorSetter) || type == typeof(CharacterSpriteSetter))
                {
                    if (Text(fields, "key") is { Value.Length: > 0 } key)
                    {
                        entryKeys.Add(key.Value);
                        // A colour's key goes into both lists: its id may show in a title box and
                        // its description in a condition box. A sprite's key gives only the
                        // condition text.
                        if (type == typeof(CharacterColorSetter))
                        {
                            colorKeys.Add(key.Value);
                        }
                    }
                }
            }
        }

        foreach (var entry in layout.Entries)
        {
            var textFields = layout.Fields(entry, typeof(UiText));
            if (textFields is null)
            {
                continue;
            }
            var scale = layout.Scale(entry);
            // Size and font size fall back to 100 by 100 and 32 where the plan does not give them,
            // so a text box without these fields is still measured.
            var size = PlanLayout.Vector(textFields, "size") ?? new Vector2(100f, 100f);
            float fontSize = PlanLayout.Number(textFields, "fontSize") ?? 32f;
            // A negative scale mirrors the box but leaves it room for text, hence the absolute
            // values: a size of 200 by 50 at scale (-0.5, 2) gives a box of 100 by 100.
            var box = new Vector2(MathF.Abs(size.X * scale.X), MathF.Abs(size.Y * scale.Y));
            // Written as a negated comparison so that NaN is skipped along with zero and negative
            // sizes; "fontSize <= 0" would let NaN through.
            if (!(fontSize > 0f))
            {
                continue;
            }
            var texts = new List<BoxText>();
            // The text written in the scene belongs to no table, so it is added once, before the
            // loop over the languages.
            if (Text(textFields, "text") is { Value.Length: > 0 } written)
            {
                texts.Add(new BoxText(written.Value, written.File, written.Line));
            }
            foreach (var table in languages)
            {
                // Starts empty for each table, and the order of adding counts: the tip code below
                // and CheckHeight reach for the last items of this list.
                var shown = new List<BoxText>();
                if (layout.Fields(entry, typeof(LocalizedText)) is { } localized && Text(localized, "key") is { Value.Length: > 0 } key)
                {
                    AddEntry(table, key.Value, Flag(localized, "useId"), shown);
                }
                if (layout.Fields(entry, typeof(TipText)) is { } tip)
                {
                    if (Text(tip, "key") is { Value.Length: > 0 } first)
                    {
                        // AddEntry adds nothing when the table lacks the key or its text is empty.
                        // Comparing the counts makes sure that the cut to one line is applied to
                        // the tip's own text and not to a localized text added before it.
                        int before = shown.Count;
                        AddEntry(table, first.Value, false, shown);
                        if (PlanLayout.Number(tip, "line") is { } line && line >= 0 && shown.Count > before)
                        {
                            shown[^1] = shown[^1] with { Text = TipText.OneLine(shown[^1].Text, (int)line) };
                        }
                    }
                    if (Flag(tip, "key2Exists") && Text(tip, "key2") is { Value.Length: > 0 } second)
                    {
                        AddEntry(table, second.Value, false, shown);
                        // Must come right after the second key's text is added, while the tip's
                        // texts are still the last in the list.
                        CheckHeight(entry, table, shown, fontSize, box);
                    }
                }
                if (layout.Fields(entry, typeof(KeyBindButton)) is { } bind && Text(bind, "action") is { Value.Length: > 0 } action)
                {
                    // The button shows its action's key, whichever the player gives it.
                    string name = (Flag(bind, "pad") ? "Pad" : "") + action.Value;
                    if (KeyText.IsKnown(name))
                    {
                        // The name is wrapped in braces to make it a placeholder that WidestKeys
                        // can fill: action "Jump" with pad set becomes "{PadJump}". The text comes
                        // from no table entry, so an error points at the line that names the
                        // action.
                        shown.Add(new BoxText(WidestKeys("{" + name + "}", table.Table), action.File, action.Line));
                    }
                }
                if (titles.Contains(entry.Path))
                {
                    AddEntry(table, "Unlock", false, shown);
                    foreach (var color in colorKeys)
                    {
                        AddEntry(table, color, true, shown);
                    }
                }
                if (conditions.Contains(entry.Path))
                {
                    foreach (var condition in entryKeys)
                    {
                        AddEntry(table, condition, false, shown);
                    }
                }
                if (mapConditions.Contains(entry.Path))
                {
                    AddEntry(table, "Flame_Require", false, shown);
                }
                if (mapNames.Contains(entry.Path))
                {
                    foreach (var map in maps)
                    {
                        AddEntry(table, map.Map.mapName, false, shown);
                    }
                }
                texts.AddRange(shown);
            }
            // File and line are part of the key, so a text that is equal in two tables is checked
            // for both, and each table gets its own error.
            var seen = new HashSet<(string, string, int)>();
            foreach (var text in texts)
            {
                if (seen.Add((text.Text, text.File, text.Line)))
                {
                    CheckFit(entry, text, fontSize, box);
                }
            }
        }
    }

    /// <summary>
    /// A text must fit its box at every text size the player can choose, broken into lines as the
    /// window breaks it: no word wider than the box, and the lines no taller than the box allows.
    /// Only the smallest size it does not fit at is reported (it fits at none above).
    /// </summary>
    private void CheckFit(PlanEntry entry, BoxText text, float fontSize, Vector2 box)
    {
        // Stops at the first size that fails, so the one reported is the smallest only as long as
        // Percents runs from small to large.
        foreach (int percent in TextSize.Percents)
        {
            float size = fontSize * percent / 100f;
            var fit = TextWidths.Fit(text.Text, size, box.X);
            if (fit.Widest > box.X + Slack)
            {
                Error(text.File, text.Line, string.Create(CultureInfo.InvariantCulture,
                    $"text too wide: '{TextWidths.Quote(text.Text)}' is {fit.Widest:0.##} wide at font size {size:0.##} (text size {percent}%); the box of {entry.Path} ({entry.PlacedFile}:{entry.PlacedLine}) is {box.X:0.##}"));
                return;
            }
            if (fit.Height > box.Y * TextLines.HeightAllowance + Slack)
            {
                // Tells the cause by the line count: a text written as one line that takes three
                // was broken for lack of width, while one written as two lines that still takes
                // two is simply too tall.
                string what = fit.Lines > TextWidths.LineCount(text.Text) ? "text too wide" : "text too tall";
                Error(text.File, text.Line, string.Create(CultureInfo.InvariantCulture,
                    $"{what}: '{TextWidths.Quote(text.Text)}' takes {fit.Lines} line(s), {fit.Height:0.##} high, at font size {size:0.##} (text size {percent}%) in the width {box.X:0.##} of {entry.Path} ({entry.PlacedFile}:{entry.PlacedLine}); the box is {box.Y:0.##} high"));
                return;
            }
        }
    }

    /// <summary>A tip of two keys shows them on two lines: together they must fit the box's height at every text size.</summary>
    private void CheckHeight(PlanEntry entry, LanguageTable table, List<BoxText> shown, float fontSize, Vector2 box)
    {
        // A table that lacks one of the tip's entries may leave fewer than two texts, and then
        // there is nothing to join.
        if (shown.Count < 2)
        {
            return;
        }
        string joined = shown[^2].Text + "\n" + shown[^1].Text;
        foreach (int percent in TextSize.Percents)
        {
            float size = fontSize * percent / 100f;
            var fit = TextWidths.Fit(joined, size, box.X);
            // Only the height is tested here; the width of each text on its own is left to
            // CheckFit, which gets the same texts later.
            if (fit.Height > box.Y * TextLines.HeightAllowance + Slack)
            {
                Error(entry.PlacedFile, entry.PlacedLine, string.Create(CultureInfo.InvariantCulture,
                    $"text too tall: the two lines of {entry.Path} in {table.File} take {fit.Lines} line(s), {fit.Height:0.##} high, at font size {size:0.##} (text size {percent}%); the box is {box.Y:0.##} high"));
                return;
            }
        }
    }

    /// <summary>
    /// Adds at most one text: the search ends at the first entry with the key, even if its text is
    /// empty, and a key that is not in the table adds nothing. The entry's index gives the line an
    /// error will point at.
    /// </summary>
    private void AddEntry(LanguageTable table, string key, bool useId, List<BoxText> shown)
    {
        var items = table.Table.Items;
        for (int i = 0; i < items.Length; i++)
        {
            if (items[i] is { } item && item.key == key)
            {
                string text = WidestKeys(useId ? item.id : item.description, table.Table);
                if (!string.IsNullOrEmpty(text))
                {
                    shown.Add(new BoxText(text, table.File, Lines(table.File).NearestLine(JsonLineMap.Item("Items", i))));
                }
                return;
            }
        }
    }

    /// <summary>
    /// <paramref name="text"/> as wide as the player's keys can make it: each placeholder filled with
    /// the widest name in <paramref name="language"/> of a key (or pad button) its action may take,
    /// each action its own key, as the Controls panel never gives one key to two actions.
    /// </summary>
    internal static string WidestKeys(string text, LanguageSetting language)
    {
        // Without a brace there is nothing to fill, so the text, null included, goes back as it
        // came and the search through all keys is spared.
        if (string.IsNullOrEmpty(text) || text.IndexOf('{') < 0)
        {
            return text;
        }
        language.Initialize();
        var usedKeys = new HashSet<Key>();
        var usedButtons = new HashSet<PadButton>();
        // Remembers the name given to each placeholder, so one that appears twice in a text reads
        // the same both times and uses up only one key.
        var chosen = new Dictionary<string, string>(StringComparer.Ordinal);
        return KeyText.Fill(text, name =>
        {
            if (chosen.TryGetValue(name, out var already))
            {
                return already;
            }
            var (action, pad) = KeyText.Meaning(name);
            string widest = "";
            // Starts below zero so that even a name of zero width can be picked. The comparison is
            // strict, so among equally wide names the first in enum order stays.
            float widestWidth = -1f;
            if (pad)
            {
                var pick = PadButton.None;
                foreach (var button in Enum.GetValues<PadButton>())
                {
                    string shown = KeyText.PadName(button, language);
                    // Measured at size 1, as only the ranking of the names matters. Buttons picked
                    // for earlier placeholders are passed over: if three allowed names are 9, 7
                    // and 5 wide, the first action gets 9 and the second 7.
                    if (PadBindings.MayTake(action, button) && !usedButtons.Contains(button) && TextWidths.Width(shown, 1f) > widestWidth)
                    {
                        (pick, widest, widestWidth) = (button, shown, TextWidths.Width(shown, 1f));
                    }
                }
                usedButtons.Add(pick);
            }
            else
            {
                var pick = Key.None;
                foreach (var key in Enum.GetValues<Key>())
                {
                    string shown = KeyText.KeyName(key, language);
                    // Same choice as for the pad, except that the keys ruled out are the reserved
                    // ones, whatever the action.
                    if (!KeyBindings.IsReserved(key) && !usedKeys.Contains(key) && TextWidths.Width(shown, 1f) > widestWidth)
                    {
                        (pick, widest, widestWidth) = (key, shown, TextWidths.Width(shown, 1f));
                    }
                }
                usedKeys.Add(pick);
            }
            chosen[name] = widest;
            return widest;
        });
    }

    /// <summary>
    /// Adds the path a component's field points to, resolved from the component's own entry. A
    /// field that is absent or does not resolve adds nothing, and no error is raised here.
    /// </summary>
    private static void AddReference(PlanEntry owner, IReadOnlyList<FieldValue> fields, string name, HashSet<string> paths)
    {
        if (Text(fields, name) is { } reference && ResolvePath(owner.Path, reference.Value) is { } path)
        {
            paths.Add(path);
        }
    }
}
