/*
 * Reads panel settings from JSON text into a typed record and passes the permitted ones on to a
 * DisplayConfig. JsonConfig.FromJson must run first: it fills the fields through the Fields table
 * and notes the accepted keys in updateTags, which starts empty. Apply then walks the key lists of
 * the granted permissions and, for each tagged key, gets the value as an array from the same table
 * and hands it to the by-name setter of DisplayConfig. Key names are compared by exact case
 * throughout.
 */
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Vistrel;

/// <summary>Which keys of a device-simulation file may reach the panel record.</summary>
public enum JsonConfigParameterUpdatePermission { Unrestricted = 0, PerApplicationACT = 1 }

/// <summary>The device-simulation file: one JSON object with one key per panel property.</summary>
public static partial class DisplayConfigJson
{
    /// <summary>The keys each permission admits, in the order they are applied. A key named twice is applied once.</summary>
    public static IReadOnlyList<string> KeysAdmittedBy(JsonConfigParameterUpdatePermission permission) =>
        permission == JsonConfigParameterUpdatePermission.PerApplicationACT ? PerApplicationActKeys : UnrestrictedKeys;

    /// <summary>
    /// Each name here must also stand in UnrestrictedKeys, because Apply seeds its pending set from
    /// that list alone. A name found only here would fail pending.Remove and be skipped without a
    /// message.
    /// </summary>
    static readonly string[] PerApplicationActKeys =
    {
        "Gamma", "Beta", "Slant", "AlignmentOffset", "SystemDisparityPercent", "SystemDisparityPixels",
        "ActCoefficientsX", "ActCoefficientsY", "ResolutionScale",
    };

    /// <summary>
    /// A name takes effect only if the Fields table has it too, since FromJson tags only keys found
    /// there. AlignmentOffset stands twice; the second visit passes nothing, because the first has
    /// already taken a tagged key out of pending.
    /// </summary>
    static readonly string[] UnrestrictedKeys =
    {
        "Gamma", "Beta", "Slant", "isSquare", "isSlanted", "AlignmentOffset", "SystemDisparityPercent",
        "SystemDisparityPixels", "ActCoefficientsX", "ActCoefficientsY", "InterlacingVector", "InterlacingMatrix",
        "DotPitchInMm", "PanelResolution", "NumViews", "AlignmentOffset", "DisplaySizeInMm", "ViewResolution",
        "ResolutionScale",
    };

    /// <summary>
    /// Applies the admitted keys of <paramref name="file"/> that were read from its text to the record, walking the
    /// PerApplicationACT list first and then the Unrestricted one; each key is applied at most once, through the
    /// record's by-name setter (so resolutions are scaled and bad values refused there).
    /// </summary>
    /// <returns>The keys handed to the record, in the order they were handed.</returns>
    public static List<string> Apply(JsonConfig file, DisplayConfig config, IReadOnlyCollection<JsonConfigParameterUpdatePermission> permissions)
    {
        var applied = new List<string>();
        // Built afresh on each call, so the once-only rule holds within one Apply; a second call
        // passes the same keys again.
        var pending = new HashSet<string>(UnrestrictedKeys, StringComparer.Ordinal);
        // This array fixes the order, whatever the order inside permissions. With both granted and
        // a text that sets NumViews and then Gamma, Gamma goes in the first pass and NumViews in
        // the second, so the result is Gamma, NumViews.
        foreach (var permission in new[] { JsonConfigParameterUpdatePermission.PerApplicationACT, JsonConfigParameterUpdatePermission.Unrestricted })
        {
            // A permission that was not granted contributes no keys, so an empty collection gives
            // an empty result.
            if (!permissions.Contains(permission)) continue;
            foreach (string key in KeysAdmittedBy(permission))
            {
                // Remove both tests and claims the key: it returns false once an earlier visit has
                // taken it. That keeps Gamma, which is in both lists, from being set twice.
                if (!file.updateTags.Contains(key) || !pending.Remove(key)) continue;
                // Both passes write at the DeviceSimulation level; the permission selects keys and
                // has no effect on the level.
                config.SetPropertyByReflection(key, file.ValuesOf(key), DisplayConfigModifyPermission.Level.DeviceSimulation);
                // The outcome of the setter is not looked at, so the list shows what was offered
                // to the record, not what it accepted.
                applied.Add(key);
            }
        }
        return applied;
    }

    /// <summary>
    /// The file's record. Reading overwrites: keys present in the text replace their field, the others keep theirs.
    /// A key whose value has the wrong type is refused with an Error and left out of <see cref="updateTags"/>.
    /// </summary>
    public sealed partial class JsonConfig : IJsonReadable
    {
        public const string DefaultRenderMode = "HPO";

        public string ComName = "";
        /// <summary>
        /// Scalars start as false or zero, which a text may also set explicitly. The value alone
        /// therefore does not tell whether it was read; updateTags does.
        /// </summary>
        public bool isSquare;
        public bool isSlanted;
        public float Gamma;
        public bool Slant;
        public float Beta;
        /// <summary>
        /// Arrays start empty rather than null, so ValuesOf has an array to return even for a key
        /// that no text has set.
        /// </summary>
        public float[] InterlacingVector = Array.Empty<float>();
        public float[] InterlacingMatrix = Array.Empty<float>();
        public float[] DotPitchInMm = Array.Empty<float>();
        public int[] PanelResolution = Array.Empty<int>();
        public int[] NumViews = Array.Empty<int>();
        public float[] AlignmentOffset = Array.Empty<float>();
        public float[] ActCoefficientsX = Array.Empty<float>();
        public float[] ActCoefficientsY = Array.Empty<float>();
        public float SystemDisparityPercent;
        public float SystemDisparityPixels;
        public int[] DisplaySizeInMm = Array.Empty<int>();
        public int[] ViewResolution = Array.Empty<int>();
        /// <summary>
        /// The fields from here to UserOrientationIsLandscape, like ComName, are read and tagged
        /// but stand in neither key list, so Apply does not pass them on.
        /// </summary>
        public string[] RenderModes = Array.Empty<string>();
        public float[] GetActKernel = Array.Empty<float>();
        public float[] UserActCoefficients = Array.Empty<float>();
        public float[] UserDotPitchInMM = Array.Empty<float>();
        public int[] UserPanelResolution = Array.Empty<int>();
        public int[] UserNumViews = Array.Empty<int>();
        public float[] UserAlignmentOffset = Array.Empty<float>();
        public int[] UserViewResolution = Array.Empty<int>();
        public int[] UserDisplaySizeInMm = Array.Empty<int>();
        public float UserAspectRatio;
        public bool UserOrientationIsLandscape;
        public float ResolutionScale;

        /// <summary>The keys the text it was read from set: each quoted word followed by a colon, kept only when it
        /// is a top-level key of the object whose value was read.</summary>
        public readonly HashSet<string> updateTags = new(StringComparer.Ordinal);

        /// <summary>
        /// The colon after the closing quote separates keys from quoted values, which are followed
        /// by a comma or bracket. Keys of nested objects match as well; FromJson sorts those out.
        /// </summary>
        [GeneratedRegex("\"\\w+\"\\s*:")]
        private static partial Regex KeyPattern();

        /// <summary>
        /// Strips what the key pattern matched around the name: the quotes, any white space and the
        /// colon go, and a match on "Gamma" : leaves Gamma.
        /// </summary>
        [GeneratedRegex("\\W")]
        private static partial Regex NonWord();

        /// <summary>The key names the text mentions, without their quotes and colon.</summary>
        public static HashSet<string> ScanUpdateTags(string text)
        {
            var tags = new HashSet<string>(StringComparer.Ordinal);
            foreach (Match m in KeyPattern().Matches(text)) tags.Add(NonWord().Replace(m.Value, ""));
            return tags;
        }

        /// <summary>
        /// Fields are replaced one by one during the walk, and the tags only at the end. Malformed
        /// text, or a root that is not an object, throws JsonException before either is touched.
        /// </summary>
        public void FromJson(string text, string source)
        {
            HashSet<string> mentioned = ScanUpdateTags(text);
            using JsonDocument doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("the text does not hold a JSON object");
            var read = new HashSet<string>(StringComparer.Ordinal);
            foreach (JsonProperty property in doc.RootElement.EnumerateObject())
            {
                // An unknown name, including a known one in different case such as gamma, costs
                // only a warning; the rest of the object is still read.
                if (!Fields.TryGetValue(property.Name, out Field? field))
                {
                    LogUtil.Log(LogUtil.LogLevel.Warning, "{0}: unknown key \"{1}\" ignored", source, property.Name);
                    continue;
                }
                // Null means the value was stored; any other result is the reason for the refusal.
                string? refusal = field.Read(this, property.Value);
                if (refusal == null) read.Add(property.Name);
                else
                {
                    // A key may occur twice in one object. If Gamma comes first with a valid value
                    // and then with a refused one, the field holds the first value but the tag is
                    // withdrawn, so the last occurrence decides whether Apply passes the key.
                    read.Remove(property.Name);
                    LogUtil.Log(LogUtil.LogLevel.Error, "{0}: key \"{1}\" refused: {2}", source, property.Name, refusal);
                }
            }
            // Drops names the scan met only below the top level. If Beta is a top-level key and
            // Gamma occurs only inside the object of an unknown key, the scan finds all three
            // names, read holds Beta, and Beta alone is tagged.
            mentioned.IntersectWith(read);
            // Tags of an earlier read go although its field values stay, so Apply passes only what
            // the latest text set.
            updateTags.Clear();
            updateTags.UnionWith(mentioned);
        }

        /// <summary>The field's value as the array the record's by-name setter takes.</summary>
        public Array ValuesOf(string key) => Fields[key].Values(this);

        /// <summary>
        /// Ties one JSON key to one member of JsonConfig in both directions. The delegates hide the
        /// member's type, which lets float, int, bool and string members share one dictionary.
        /// </summary>
        sealed class Field
        {
            public readonly Func<JsonConfig, JsonElement, string?> Read;
            public readonly Func<JsonConfig, Array> Values;

            Field(Func<JsonConfig, JsonElement, string?> read, Func<JsonConfig, Array> values)
            {
                Read = read;
                Values = values;
            }

            /// <summary>
            /// A scalar is wrapped in a new one-element array, so a Gamma of 2.2 comes out as a
            /// float array holding just 2.2. The read is evaluated before Store runs, so v is
            /// filled by the time the set action uses it.
            /// </summary>
            public static Field One<T>(JsonValues.Kind<T> kind, Func<JsonConfig, T> get, Action<JsonConfig, T> set) => new(
                (c, e) => Store(JsonValues.ReadOne(e, kind, out T v), () => set(c, v)),
                c => new[] { get(c) });

            /// <summary>
            /// Values returns the member's own array, not a copy, so a receiver that writes to its
            /// elements also changes the JsonConfig.
            /// </summary>
            public static Field Many<T>(JsonValues.Kind<T> kind, Func<JsonConfig, T[]> get, Action<JsonConfig, T[]> set) => new(
                (c, e) => Store(JsonValues.ReadArray(e, kind, out T[] v), () => set(c, v)),
                c => get(c));

            /// <summary>
            /// Runs the set action only when there is no refusal, which leaves the previous value
            /// in place when a value is refused.
            /// </summary>
            static string? Store(string? refusal, Action store)
            {
                if (refusal == null) store();
                return refusal;
            }
        }

        /// <summary>
        /// These four must stay above Fields: static initialisers run in textual order, and the
        /// table's entries take the kinds as arguments while it is being built.
        /// </summary>
        static readonly JsonValues.Kind<float> N = JsonValues.Number;
        static readonly JsonValues.Kind<int> I = JsonValues.Integer;
        static readonly JsonValues.Kind<bool> B = JsonValues.Flag;
        static readonly JsonValues.Kind<string> S = JsonValues.Text;

        /// <summary>
        /// A new property needs an entry here to be read, and its name in UnrestrictedKeys as well
        /// to reach the panel record.
        /// </summary>
        static readonly Dictionary<string, Field> Fields = new(StringComparer.Ordinal)
        {
            ["ComName"] = Field.One(S, c => c.ComName, (c, v) => c.ComName = v),
            ["isSquare"] = Field.One(B, c => c.isSquare, (c, v) => c.isSquare = v),
            ["isSlanted"] = Field.One(B, c => c.isSlanted, (c, v) => c.isSlanted = v),
            ["Gamma"] = Field.One(N, c => c.Gamma, (c, v) => c.Gamma = v),
            ["Slant"] = Field.One(B, c => c.Slant, (c, v) => c.Slant = v),
            ["Beta"] = Field.One(N, c => c.Beta, (c, v) => c.Beta = v),
            ["InterlacingVector"] = Field.Many(N, c => c.InterlacingVector, (c, v) => c.InterlacingVector = v),
            ["InterlacingMatrix"] = Field.Many(N, c => c.InterlacingMatrix, (c, v) => c.InterlacingMatrix = v),
            ["DotPitchInMm"] = Field.Many(N, c => c.DotPitchInMm, (c, v) => c.DotPitchInMm = v),
            ["PanelResolution"] = Field.Many(I, c => c.PanelResolution, (c, v) => c.PanelResolution = v),
            ["NumViews"] = Field.Many(I, c => c.NumViews, (c, v) => c.NumViews = v),
            ["AlignmentOffset"] = Field.Many(N, c => c.AlignmentOffset, (c, v) => c.AlignmentOffset = v),
            ["ActCoefficientsX"] = Field.Many(N, c => c.ActCoefficientsX, (c, v) => c.ActCoefficientsX = v),
            ["ActCoefficientsY"] = Field.Many(N, c => c.ActCoefficientsY, (c, v) => c.ActCoefficientsY = v),
            ["SystemDisparityPercent"] = Field.One(N, c => c.SystemDisparityPercent, (c, v) => c.SystemDisparityPercent = v),
            ["SystemDisparityPixels"] = Field.One(N, c => c.SystemDisparityPixels, (c, v) => c.SystemDisparityPixels = v),
            ["DisplaySizeInMm"] = Field.Many(I, c => c.DisplaySizeInMm, (c, v) => c.DisplaySizeInMm = v),
            ["ViewResolution"] = Field.Many(I, c => c.ViewResolution, (c, v) => c.ViewResolution = v),
            ["RenderModes"] = Field.Many(S, c => c.RenderModes, (c, v) => c.RenderModes = v),
            ["GetActKernel"] = Field.Many(N, c => c.GetActKernel, (c, v) => c.GetActKernel = v),
            ["UserActCoefficients"] = Field.Many(N, c => c.UserActCoefficients, (c, v) => c.UserActCoefficients = v),
            ["UserDotPitchInMM"] = Field.Many(N, c => c.UserDotPitchInMM, (c, v) => c.UserDotPitchInMM = v),
            ["UserPanelResolution"] = Field.Many(I, c => c.UserPanelResolution, (c, v) => c.UserPanelResolution = v),
            ["UserNumViews"] = Field.Many(I, c => c.UserNumViews, (c, v) => c.UserNumViews = v),
            ["UserAlignmentOffset"] = Field.Many(N, c => c.UserAlignmentOffset, (c, v) => c.UserAlignmentOffset = v),
            ["UserViewResolution"] = Field.Many(I, c => c.UserViewResolution, (c, v) => c.UserViewResolution = v),
            ["UserDisplaySizeInMm"] = Field.Many(I, c => c.UserDisplaySizeInMm, (c, v) => c.UserDisplaySizeInMm = v),
            ["UserAspectRatio"] = Field.One(N, c => c.UserAspectRatio, (c, v) => c.UserAspectRatio = v),
            ["UserOrientationIsLandscape"] = Field.One(B, c => c.UserOrientationIsLandscape, (c, v) => c.UserOrientationIsLandscape = v),
            ["ResolutionScale"] = Field.One(N, c => c.ResolutionScale, (c, v) => c.ResolutionScale = v),
        };
    }
}
