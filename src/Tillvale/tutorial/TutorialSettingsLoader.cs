/*
 * Turns tutorial settings in JSON into a TutorialSettings object, and refuses input it cannot map
 * exactly. LoadShipped feeds the embedded text to Parse, which hands each entry of List to
 * ReadSetting; the fields of a tutorial are read there by hand. Conditions and steps go through
 * ReadKind, which creates the class named by Kind, and ReadFields and ReadValue then call each
 * other down through nested records and lists. The settable members of each class come from
 * reflection and are kept in MemberCache, shared by all calls under a lock. A Where travels along
 * as an immutable position, so that an error can name the tutorial, step and field.
 */
using System.Collections;
using System.ComponentModel.DataAnnotations;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Tillvale.Conditional;
using Tillvale.Logic.Achievement.Conditions;
using Tillvale.Logic.Breed.Conditions;
using Tillvale.Logic.Farming.Conditions;
using Tillvale.Logic.Player.Conditions;
using Tillvale.Tutorial.Actions;
using Tillvale.Tutorial.Actions.Custom;

namespace Tillvale.Tutorial;

/// <summary>A tutorial settings file that cannot be used: what is wrong, and in which tutorial and step.</summary>
public sealed class TutorialSettingsException(string message, int? tutorialId, int? stepIndex, Exception? inner = null)
    : Exception(message, inner)
{
    /// <summary>
    /// Null when the problem concerns the file as a whole, or when the tutorial's Id could not be
    /// read.
    /// </summary>
    public int? TutorialId { get; } = tutorialId;

    /// <summary>The step's place in its tutorial's list, from 0.</summary>
    public int? StepIndex { get; } = stepIndex;
}

/// <summary>
/// Reads the tutorial settings from JSON. Every tutorial is an object with the fields of
/// <see cref="TutorialSetting"/>; its condition and each of its steps carry a "Kind" naming their class,
/// followed by that class's fields. Enumerations are written by member name (flags joined by ", "), vectors as
/// [x, y, z], pictures as sprite keys. Whatever the file gets wrong is refused with the tutorial and the step.
/// </summary>
public static class TutorialSettingsLoader
{
    /// <summary>
    /// ReadKind consumes this field and has ReadFields skip it, so a member called Kind on a step
    /// or condition class could not be set from the file.
    /// </summary>
    public const string KindField = "Kind";

    /// <summary>The prerequisite of a tutorial that has none.</summary>
    public const string NoPrerequisite = "none";

    /// <summary>
    /// Must equal the manifest name under which the JSON is embedded in this assembly; the lookup
    /// in LoadShipped finds nothing otherwise.
    /// </summary>
    public const string ResourceName = "Tillvale.tutorial.TutorialSettings.json";

    /// <summary>The 24 step kinds by class name.</summary>
    public static readonly IReadOnlyDictionary<string, Type> StepKinds = ByName(
        typeof(AlertAction), typeof(BatchedDialogAction), typeof(ChangeTabViewAction), typeof(ClickAndOpenWindowAction),
        typeof(ClickButtonAction), typeof(CloseWindowAction), typeof(CloseWindowInstantAction), typeof(CommandAction),
        typeof(DialogAction), typeof(EventAction), typeof(InteractionRequestAction), typeof(LoadVideoAction),
        typeof(NotPauseAction), typeof(PlayTutorialAnimationAction), typeof(PlayMucisAction), typeof(PlayVidoeAction),
        typeof(StoryAction), typeof(OpenFunctionAction), typeof(RawClickButtonAction), typeof(SetFarmlandCropAction),
        typeof(ShowButtonAction), typeof(ShowFairyWindowAction), typeof(ToggleFarmlandTimerAction), typeof(TriggerAnimalAction));

    /// <summary>The start conditions a tutorial can have, by class name.</summary>
    public static readonly IReadOnlyDictionary<string, Type> ConditionKinds = ByName(
        typeof(GoldAmountCondition), typeof(LocationCondition), typeof(AchievementCondition),
        typeof(AchievementFulfilledCondition), typeof(ProposalCondition), typeof(Condition), typeof(BreedLevelCondition),
        typeof(CropPickedTimesCondition), typeof(SeedingTimesCondition));

    /// <summary>
    /// Lets the file carry comments and a comma after the last item, both of which strict JSON
    /// rejects.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>The settings the game ships, built into the game.</summary>
    public static TutorialSettings LoadShipped()
    {
        // The lookup returns null for an unknown resource name, which becomes an exception here.
        using var stream = typeof(TutorialSettingsLoader).Assembly.GetManifestResourceStream(ResourceName)
                           ?? throw new TutorialSettingsException("The tutorial settings are not built into the game", null, null);
        using var reader = new StreamReader(stream);
        return Parse(reader.ReadToEnd());
    }

    /// <summary>
    /// Either the whole text is accepted or a TutorialSettingsException is thrown; no partial list
    /// is returned. A root object without List gives empty settings.
    /// </summary>
    public static TutorialSettings Parse(string json)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, Options);
        }
        catch (JsonException e)
        {
            throw new TutorialSettingsException("The tutorial settings are not valid JSON: " + e.Message, null, null, e);
        }
        // The document may be disposed on leaving because the values read are copied out as
        // strings, numbers and new objects; no JsonElement may be kept in the settings.
        using (document)
        {
            var root = document.RootElement;
            var top = new Where(null, null, null);
            Expect(root, JsonValueKind.Object, "the settings", top);
            RefuseUnknown(root, ["List"], top);
            var settings = new TutorialSettings();
            if (root.TryGetProperty("List", out var list))
            {
                Expect(list, JsonValueKind.Array, "List", top);
                var position = 0;
                // The position is raised before the call, so it counts from 1; it identifies a
                // tutorial only until its Id is known.
                foreach (var element in list.EnumerateArray()) settings.List.Add(ReadSetting(element, ++position));
            }
            // Groups come in order of first appearance, so ids 4, 7, 7, 4 are reported as a
            // duplicate 4.
            var twice = settings.List.GroupBy(s => s.Id).FirstOrDefault(g => g.Count() > 1);
            if (twice is not null) throw new TutorialSettingsException(Invariant($"Tutorial {twice.Key} is defined twice"), twice.Key, null);
            return settings;
        }
    }

    private static TutorialSetting ReadSetting(JsonElement element, int position)
    {
        var at = new Where(null, null, position);
        Expect(element, JsonValueKind.Object, "a tutorial", at);
        // The kind is tested before TryGetInt32 because that call throws on anything but a JSON
        // number; it returns false for 1.5 or a value beyond the int range.
        if (!element.TryGetProperty(nameof(TutorialSetting.Id), out var idElement) || idElement.ValueKind != JsonValueKind.Number ||
            !idElement.TryGetInt32(out var id))
            throw at.Error("has no whole-number Id");
        // From here on errors name the tutorial by its Id instead of its place in the list.
        at = new Where(id, null, null);
        if (id <= 0) throw at.Error("has the Id " + id.ToString(CultureInfo.InvariantCulture) + "; ids start at 1 (0 belongs to the tutorials screens build)");
        // Unlike step fields, these are not found by reflection: a new field of TutorialSetting
        // needs its name in this list and a read below, or the file cannot set it.
        RefuseUnknown(element, [nameof(TutorialSetting.Id), nameof(TutorialSetting.PreTutorial), nameof(TutorialSetting.Comment),
            nameof(TutorialSetting.ExtraSettings), nameof(TutorialSetting.Condition), nameof(TutorialSetting.Steps)], at);

        // ExtraSettings starts as an empty array, not null, because PausesTimers is false for
        // null. A tutorial from the file that omits the field therefore pauses the timers, while
        // one built in code without flags does not.
        var setting = new TutorialSetting { Id = id, ExtraSettings = [] };
        if (element.TryGetProperty(nameof(TutorialSetting.PreTutorial), out var pre)) setting.PreTutorial = ReadPrerequisite(pre, at);
        if (element.TryGetProperty(nameof(TutorialSetting.Comment), out var comment))
            setting.Comment = (string?)ReadValue(typeof(string), comment, at.Field(nameof(TutorialSetting.Comment)));
        if (element.TryGetProperty(nameof(TutorialSetting.ExtraSettings), out var extra))
            setting.ExtraSettings = (string[])ReadValue(typeof(string[]), extra, at.Field(nameof(TutorialSetting.ExtraSettings)))!;
        // An explicit null is treated like a missing condition: the tutorial may start once
        // activated.
        if (element.TryGetProperty(nameof(TutorialSetting.Condition), out var condition) && condition.ValueKind != JsonValueKind.Null)
            setting.Condition = (ICondition)ReadKind(condition, ConditionKinds, at.Field(nameof(TutorialSetting.Condition)));
        if (element.TryGetProperty(nameof(TutorialSetting.Steps), out var steps))
        {
            Expect(steps, JsonValueKind.Array, "Steps", at);
            var count = steps.GetArrayLength();
            var index = 0;
            foreach (var step in steps.EnumerateArray())
            {
                // The cast relies on each class in StepKinds implementing IAction. The index is
                // passed from 0 and the count only serves the error text.
                setting.Steps.Add((IAction)ReadKind(step, StepKinds, new Where(id, index, null, count)));
                index++;
            }
        }
        return setting;
    }

    /// <summary>
    /// In memory 0 means no prerequisite, but the file must say "none" or omit the field: 0, -5 and
    /// "3" are all refused. Whether a tutorial with the given id exists is not checked here.
    /// </summary>
    private static int ReadPrerequisite(JsonElement element, Where at)
    {
        if (element.ValueKind == JsonValueKind.String && element.GetString() == NoPrerequisite) return 0;
        if (element.ValueKind == JsonValueKind.Number && element.TryGetInt32(out var pre) && pre > 0) return pre;
        throw at.Error("has the PreTutorial " + element.GetRawText() + "; write the id of a tutorial, or \"" + NoPrerequisite + "\" for none");
    }

    /// <summary>An object whose "Kind" names its class among <paramref name="kinds"/>, then that class's fields.</summary>
    private static object ReadKind(JsonElement element, IReadOnlyDictionary<string, Type> kinds, Where at)
    {
        Expect(element, JsonValueKind.Object, "a record with a Kind", at);
        if (!element.TryGetProperty(KindField, out var kindElement) || kindElement.ValueKind != JsonValueKind.String)
            throw at.Error("has no Kind");
        var kind = kindElement.GetString()!;
        // The lookup is case-sensitive and limited to the given table, so a new step or condition
        // class must be added to that table before the file can use it.
        if (!kinds.TryGetValue(kind, out var type)) throw at.Error("has the unknown Kind \"" + kind + "\"");
        at = at.OfKind(kind);
        // Needs a public parameterless constructor on the class; fields the file omits keep the
        // values that constructor gives them.
        var record = Activator.CreateInstance(type)!;
        ReadFields(record, element, at, KindField);
        return record;
    }

    /// <summary>
    /// Works in two passes: first every property in the file is set on the record, then the members
    /// marked Required are checked, since an absent one shows up only by going through the members.
    /// </summary>
    private static void ReadFields(object record, JsonElement element, Where at, string? skip = null)
    {
        var members = Members(record.GetType());
        foreach (var property in element.EnumerateObject())
        {
            if (property.Name == skip) continue;
            if (!members.TryGetValue(property.Name, out var member)) throw at.Error("has the unknown field " + property.Name);
            member.Set(record, ReadValue(member.Type, property.Value, at.Field(property.Name)));
        }
        foreach (var member in members.Values)
        {
            if (!member.Required) continue;
            // Both tests are needed. A number or bool never counts as empty, so only the first
            // notices that it was left out; a text written as "" or null is caught by the second.
            if (!element.TryGetProperty(member.Name, out _) || IsEmpty(member.Get(record)))
                throw at.Error(member.Get(record) is IList ? "has an empty " + member.Name : "lacks " + member.Name);
        }
        // Nested records are read through this method too, so a selector is checked at whatever
        // depth it sits.
        if (record is NodeSelector selector) CheckSelector(selector, at);
    }

    /// <summary>
    /// Mode defaults to Path. A Target written as only {"Tag": "Farmland"} is therefore refused
    /// with "Target searches by Path without a Path"; it also needs "Mode": "Tagger".
    /// </summary>
    private static void CheckSelector(NodeSelector selector, Where at)
    {
        var (name, value) = selector.Mode == NodeSelector.SearchingMode.Tagger ? ("Tag", selector.Tag) : ("Path", selector.Path);
        if (string.IsNullOrEmpty(value)) throw at.Error("searches by " + selector.Mode + " without a " + name);
    }

    /// <summary>
    /// Used only for Required members. An enum whose value is 0 counts as empty, so a required enum
    /// cannot be given its zero member, whereas a written 0 or false passes for numbers and bools.
    /// </summary>
    private static bool IsEmpty(object? value) => value switch
    {
        null => true,
        string s => s.Length == 0,
        IList list => list.Count == 0,
        Enum e => Convert.ToInt64(e, CultureInfo.InvariantCulture) == 0,
        _ => false,
    };

    /// <summary>
    /// Returns a boxed value of exactly the member's type, because reflection will assign it. Null
    /// is accepted only for texts. Types that match no branch, such as interfaces, are refused at
    /// the end.
    /// </summary>
    private static object? ReadValue(Type type, JsonElement value, Where at)
    {
        if (type == typeof(string))
        {
            if (value.ValueKind == JsonValueKind.Null) return null;
            Expect(value, JsonValueKind.String, "a text", at);
            return value.GetString();
        }
        if (type == typeof(bool))
        {
            if (value.ValueKind is JsonValueKind.True or JsonValueKind.False) return value.GetBoolean();
            throw at.Error("must be true or false");
        }
        if (type == typeof(int))
        {
            if (value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out var i)) return i;
            throw at.Error("must be a whole number");
        }
        if (type == typeof(float) || type == typeof(double))
        {
            // A number too large for a double, such as 1e999, is read as infinity, which the
            // finite test refuses.
            if (value.ValueKind != JsonValueKind.Number || !double.IsFinite(value.GetDouble())) throw at.Error("must be a number");
            // The cast to object keeps the float boxed as a float. Without it the conditional
            // would widen both sides to double, and setting a float field by reflection would
            // throw.
            return type == typeof(float) ? (object)(float)value.GetDouble() : value.GetDouble();
        }
        if (type.IsEnum) return ReadEnum(type, value, at);
        if (type == typeof(Vector3))
        {
            if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 3 ||
                value.EnumerateArray().Any(v => v.ValueKind != JsonValueKind.Number))
                throw at.Error("must be three numbers [x, y, z]");
            var xyz = value.EnumerateArray().Select(v => (float)v.GetDouble()).ToArray();
            return new Vector3(xyz[0], xyz[1], xyz[2]);
        }
        // Must stay ahead of the class branch: List<> is a class with a parameterless constructor
        // and would otherwise be read as a record.
        if (type.IsArray || (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)))
        {
            Expect(value, JsonValueKind.Array, "a list", at);
            var itemType = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            var items = value.EnumerateArray().Select((v, n) => ReadValue(itemType, v, at.Item(n))).ToArray();
            if (type.IsArray)
            {
                // The array gets its real element type; an object[] would fail the caller's cast
                // to string[] or the assignment to the member.
                var array = Array.CreateInstance(itemType, items.Length);
                for (var n = 0; n < items.Length; n++) array.SetValue(items[n], n);
                return array;
            }
            var list = (IList)Activator.CreateInstance(type)!;
            foreach (var item in items) list.Add(item);
            return list;
        }
        // Scene objects are excluded even if constructible: a step names a node through a
        // NodeSelector, which looks it up when the step runs.
        if (type.IsClass && type.GetConstructor(Type.EmptyTypes) is not null && !typeof(Platform.SceneObject).IsAssignableFrom(type))
        {
            Expect(value, JsonValueKind.Object, "a record", at);
            var record = Activator.CreateInstance(type)!;
            // No field is skipped here, so a nested record that carries a Kind is refused unless
            // its class has such a member.
            ReadFields(record, value, at);
            return record;
        }
        throw at.Error("cannot be written in the settings");
    }

    /// <summary>
    /// For SearchingMode, "Tagger" gives 1, while "tagger" and "1" are refused. For a flags enum
    /// the named bits are combined, so members worth 1 and 2 written together give 3.
    /// </summary>
    private static object ReadEnum(Type type, JsonElement value, Where at)
    {
        var names = Enum.GetNames(type);
        if (value.ValueKind != JsonValueKind.String) throw at.Error("must be one of " + string.Join(", ", names) + ", by name");
        var text = value.GetString()!;
        var flags = type.IsDefined(typeof(FlagsAttribute), false);
        // Without the Flags attribute the text stays whole, so "A, B" fails as one unknown name.
        // Empty parts are kept, which makes a trailing comma an error.
        var parts = flags ? text.Split(',', StringSplitOptions.TrimEntries) : [text];
        long bits = 0;
        foreach (var part in parts)
        {
            // Checked before Enum.Parse, which would also accept numbers written as text.
            if (!names.Contains(part, StringComparer.Ordinal))
                throw at.Error("has \"" + part + "\", which is not one of " + string.Join(", ", names));
            bits |= Convert.ToInt64(Enum.Parse(type, part), CultureInfo.InvariantCulture);
        }
        return Enum.ToObject(type, bits);
    }

    private static void Expect(JsonElement element, JsonValueKind kind, string what, Where at)
    {
        if (element.ValueKind != kind) throw at.Error("must be " + what + ", not " + element.ValueKind.ToString().ToLowerInvariant());
    }

    private static void RefuseUnknown(JsonElement element, string[] known, Where at)
    {
        foreach (var property in element.EnumerateObject())
            if (!known.Contains(property.Name, StringComparer.Ordinal)) throw at.Error("has the unknown field " + property.Name);
    }

    /// <summary>
    /// The class name is the Kind written in the file, so renaming a class breaks files that use
    /// it. Two types with the same simple name would throw while the loader's static fields are
    /// initialised.
    /// </summary>
    private static IReadOnlyDictionary<string, Type> ByName(params Type[] types) => types.ToDictionary(t => t.Name, StringComparer.Ordinal);

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Hides whether a member is a field or a property: Get and Set are bound to the reflection
    /// call of either.
    /// </summary>
    private sealed record Member(string Name, Type Type, bool Required, Func<object, object?> Get, Action<object, object?> Set);

    private static readonly Dictionary<Type, Dictionary<string, Member>> MemberCache = [];

    /// <summary>The public instance fields and settable properties a record can be given in the file.</summary>
    private static Dictionary<string, Member> Members(Type type)
    {
        // Guards both lookup and fill, as Dictionary does not allow a write alongside other
        // access. The inner dictionaries are not changed once stored, so callers read them outside
        // the lock.
        lock (MemberCache)
        {
            if (MemberCache.TryGetValue(type, out var cached)) return cached;
            var members = new Dictionary<string, Member>(StringComparer.Ordinal);
            // Inherited public fields are included, readonly ones are not; constants are static
            // and so not returned at all.
            foreach (var field in type.GetFields(BindingFlags.Public | BindingFlags.Instance))
                if (!field.IsInitOnly)
                    members[field.Name] = new Member(field.Name, field.FieldType, field.IsDefined(typeof(RequiredAttribute)), field.GetValue, field.SetValue);
            // The setter must be public as well, which keeps NodeSelector.Result, with its private
            // setter, out of the file's reach.
            foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
                if (property.GetMethod is { IsPublic: true } && property.SetMethod is { IsPublic: true } && property.GetIndexParameters().Length == 0)
                    members[property.Name] = new Member(property.Name, property.PropertyType, property.IsDefined(typeof(RequiredAttribute)),
                        property.GetValue, property.SetValue);
            MemberCache[type] = members;
            return members;
        }
    }

    /// <summary>Where in the file a value sits, for the error text.</summary>
    private sealed record Where(int? TutorialId, int? StepIndex, int? Position, int StepCount = 0, string? Kind = null, string? Path = null)
    {
        /// <summary>
        /// Returns a copy, so one field's path does not leak into its siblings; nesting gives paths
        /// such as Target.Tag.
        /// </summary>
        public Where Field(string name) => this with { Path = Path is null ? name : Path + "." + name };

        /// <summary>
        /// List items count from 0 in the path, whereas steps are shown from 1.
        /// </summary>
        public Where Item(int index) => this with { Path = Invariant($"{Path}[{index}]") };

        public Where OfKind(string kind) => this with { Kind = kind };

        /// <summary>
        /// Only builds the exception; the caller throws it. A number as the tag in the second of
        /// five steps reads "Tutorial 12, step 2 of 5 (ClickButtonAction): Target.Tag must be a
        /// text, not number", while the exception's StepIndex is 1.
        /// </summary>
        public TutorialSettingsException Error(string problem)
        {
            var where = TutorialId is { } id ? Invariant($"Tutorial {id}") : Position is { } p ? Invariant($"Tutorial number {p} in the list") : "The tutorial settings";
            if (StepIndex is { } step) where += Invariant($", step {step + 1} of {StepCount}");
            if (Kind is not null) where += " (" + Kind + ")";
            var subject = Path is null ? "" : " " + Path;
            return new TutorialSettingsException(where + ":" + subject + " " + problem, TutorialId, StepIndex);
        }
    }
}
