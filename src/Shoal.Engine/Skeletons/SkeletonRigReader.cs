/*
 * Parses a skeleton file's JSON and builds a SkeletonRig from it. Read hands the root element to a
 * new Reading, which gathers what one file holds, so calls share no changing state. Rig walks the
 * sections in an order where names are defined before they are used, and turns the names of bones
 * and slots into list indices. Require and Fail stop the reading at the first break, with the
 * place spelled out in the message, so a rig comes back whole or not at all.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Shoal.Engine.Skeletons;

/// <summary>
/// Reads and checks skeleton files (Skeletons/SkeletonFormat.md). Every break of the format is a
/// <see cref="SkeletonFormatException"/> naming the file and the place, so a content build can
/// refuse a bad file before any game meets it. Safe on worker threads.
/// </summary>
public static partial class SkeletonRigReader
{
    /// <summary>The format version this reader understands.</summary>
    public const int FormatVersion = 1;

    /// <summary>
    /// Comments and a comma after the last item are accepted; other departures from JSON end as a
    /// JsonException, which Read wraps.
    /// </summary>
    private static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Reads the skeleton file <paramref name="assetName"/> from its UTF-8 bytes.</summary>
    /// <exception cref="SkeletonFormatException">The file breaks the format.</exception>
    public static SkeletonRig Read(ReadOnlySpan<byte> bytes, string assetName)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        JsonDocument document;
        try
        {
            // The span is copied to an array because the document keeps referring to its memory
            // after Parse returns, which a span does not allow.
            document = JsonDocument.Parse(bytes.ToArray(), Options);
        }
        catch (JsonException e)
        {
            throw new SkeletonFormatException($"Skeleton \"{assetName}\": not JSON: {e.Message}", e);
        }

        using (document)
        {
            // The rig must be complete before the document is disposed, as its elements cannot be
            // read afterwards. The readers therefore copy strings and numbers out and keep no
            // JsonElement in the rig.
            return new Reading(assetName).Rig(document.RootElement);
        }
    }

    private sealed partial class Reading(string assetName) : JsonFileReading($"Skeleton \"{assetName}\"", int.MaxValue)
    {
        /// <summary>
        /// A bone's position in this list is its index everywhere else: in parents, slots, meshes,
        /// timelines and the pose's arrays. _bonesByName holds the same index, so the two must grow
        /// together; _slots and _slotsByName pair up likewise.
        /// </summary>
        private readonly List<RigBone> _bones = [];
        private readonly List<RigSlot> _slots = [];
        private readonly Dictionary<string, int> _bonesByName = new(StringComparer.Ordinal);
        private readonly Dictionary<string, int> _slotsByName = new(StringComparer.Ordinal);
        private readonly Dictionary<string, RigAttachment> _attachments = new(StringComparer.Ordinal);

        /// <summary>
        /// Reads the sections by dependency, whatever their order in the file. Meshes need bones,
        /// slots need bones and attachments, animations need bones, slots and attachments, and
        /// mixes need the animation names. Moving a section ahead of one it refers to would make
        /// valid names fail as unknown.
        /// </summary>
        public SkeletonRig Rig(JsonElement root)
        {
            Require(root.ValueKind == JsonValueKind.Object, "", "the file must be a JSON object");
            Known(root, "", "skeleton", "atlas", "pixelsPerUnit", "mix", "mixes", "bones", "slots", "attachments", "animations", "meshes");
            var version = Int(root, "skeleton", "", null);
            // Checked before the other values, so a file of another version is refused for its
            // version and not for some detail that differs.
            Require(version == FormatVersion, "skeleton", $"format version {version} is not {FormatVersion}");
            var atlas = Text(root, "atlas", "", null);
            Require(atlas.Length > 0, "atlas", "names no picture");
            var pixelsPerUnit = Number(root, "pixelsPerUnit", "", 100f);
            Require(pixelsPerUnit > 0f, "pixelsPerUnit", "must be above 0");
            var mix = Number(root, "mix", "", 0f);
            Require(mix >= 0f, "mix", "must not be negative");

            var bones = Array(root, "bones", "", required: true);
            Require(bones.Count > 0, "bones", "a skeleton needs at least one bone");
            for (var i = 0; i < bones.Count; i++)
            {
                ReadBone(bones[i], $"bones[{i}]");
            }

            var attachments = Array(root, "attachments", "", required: false);
            for (var i = 0; i < attachments.Count; i++)
            {
                ReadAttachment(attachments[i], $"attachments[{i}]");
            }

            var meshes = Array(root, "meshes", "", required: false);
            for (var i = 0; i < meshes.Count; i++)
            {
                ReadMesh(meshes[i], $"meshes[{i}]");
            }

            var slots = Array(root, "slots", "", required: false);
            for (var i = 0; i < slots.Count; i++)
            {
                ReadSlot(slots[i], $"slots[{i}]");
            }

            var animations = new List<RigAnimation>();
            var names = new HashSet<string>(StringComparer.Ordinal);
            var list = Array(root, "animations", "", required: false);
            for (var i = 0; i < list.Count; i++)
            {
                var animation = ReadAnimation(list[i], $"animations[{i}]");
                Require(names.Add(animation.Name), $"animations[{i}].name", $"\"{animation.Name}\" is there twice");
                animations.Add(animation);
            }

            var mixes = new Dictionary<(string, string), float>();
            var mixList = Array(root, "mixes", "", required: false);
            for (var i = 0; i < mixList.Count; i++)
            {
                var where = $"mixes[{i}]";
                Known(mixList[i], where, "from", "to", "duration");
                var from = Text(mixList[i], "from", where, null);
                var to = Text(mixList[i], "to", where, null);
                Require(names.Contains(from), where + ".from", $"no animation \"{from}\"");
                Require(names.Contains(to), where + ".to", $"no animation \"{to}\"");
                var duration = Number(mixList[i], "duration", where, null);
                Require(duration >= 0f, where + ".duration", "must not be negative");
                // A mix holds for one direction: a duration from "walk" to "run" leaves "run" to
                // "walk" on the default mix. If a pair is listed twice, the later duration
                // replaces the earlier one.
                mixes[(from, to)] = duration;
            }

            return new SkeletonRig(assetName, atlas, pixelsPerUnit, _bones, _slots, _attachments.Values, animations, mix, mixes, _meshes.Values);
        }

        /// <summary>
        /// Looks the parent up among the bones read so far, so a parent's index is lower than its
        /// child's. SkeletonPose.UpdateWorld relies on this to place the bones in a single pass. It
        /// also rules out cycles and a bone that is its own parent, since a bone's name is
        /// registered only after the lookup.
        /// </summary>
        private void ReadBone(JsonElement bone, string where)
        {
            Known(bone, where, "name", "parent", "x", "y", "rotation", "scaleX", "scaleY");
            var name = Text(bone, "name", where, null);
            Require(!_bonesByName.ContainsKey(name), where + ".name", $"\"{name}\" is there twice");
            // -1 marks the root, which UpdateWorld recognises by parent < 0. In a file listing
            // "root" and then "arm" under it, the parents are -1 and 0.
            var parent = -1;
            if (bone.TryGetProperty("parent", out _))
            {
                var parentName = Text(bone, "parent", where, null);
                Require(_bonesByName.TryGetValue(parentName, out parent), where + ".parent", $"no bone \"{parentName}\" before it");
            }
            else
            {
                Require(_bones.Count == 0, where + ".parent", "only the first bone may have no parent");
            }

            // The count before the Add is the index the new bone is about to get, so this line has
            // to come first.
            _bonesByName[name] = _bones.Count;
            _bones.Add(new RigBone(name, parent, Number(bone, "x", where, 0f), Number(bone, "y", where, 0f), Number(bone, "rotation", where, 0f),
                Number(bone, "scaleX", where, 1f), Number(bone, "scaleY", where, 1f)));
        }

        /// <summary>
        /// Reads a rectangle of the atlas and its placement relative to the bone of the slot that
        /// shows it. The region is x, y, width and height in atlas pixels, with y measured from the
        /// top of the picture.
        /// </summary>
        private void ReadAttachment(JsonElement attachment, string where)
        {
            Known(attachment, where, "name", "region", "pivot", "x", "y", "rotation", "scaleX", "scaleY");
            var name = Text(attachment, "name", where, null);
            Require(!_attachments.ContainsKey(name), where + ".name", $"\"{name}\" is there twice");
            var region = Numbers(attachment, "region", where, 4, null);
            Require(region[0] >= 0f && region[1] >= 0f && region[2] > 0f && region[3] > 0f, where + ".region", "needs x, y ≥ 0 and a width and height above 0");
            // The pivot is a fraction of the region's size, and the default is its centre: a
            // region 40 wide then reaches from -20 to 20 around the attachment's origin. It is not
            // held to the range 0 to 1, so the pivot may lie outside the picture.
            var pivot = Numbers(attachment, "pivot", where, 2, [0.5f, 0.5f]);
            _attachments[name] = new RigAttachment(name, new Rect(region[0], region[1], region[2], region[3]), new Vector2(pivot[0], pivot[1]),
                Number(attachment, "x", where, 0f), Number(attachment, "y", where, 0f), Number(attachment, "rotation", where, 0f),
                Number(attachment, "scaleX", where, 1f), Number(attachment, "scaleY", where, 1f));
        }

        /// <summary>
        /// Slots keep the file's order, which is the order they are drawn in, so the list must not
        /// be sorted.
        /// </summary>
        private void ReadSlot(JsonElement slot, string where)
        {
            Known(slot, where, "name", "bone", "attachment", "color");
            var name = Text(slot, "name", where, null);
            Require(!_slotsByName.ContainsKey(name), where + ".name", $"\"{name}\" is there twice");
            var boneName = Text(slot, "bone", where, null);
            Require(_bonesByName.TryGetValue(boneName, out var bone), where + ".bone", $"no bone \"{boneName}\"");
            string? attachment = null;
            // A missing attachment and an explicit null mean the same: the slot shows nothing in
            // the setup pose.
            if (slot.TryGetProperty("attachment", out var a) && a.ValueKind != JsonValueKind.Null)
            {
                attachment = Text(slot, "attachment", where, null);
                Require(_attachments.ContainsKey(attachment), where + ".attachment", $"no attachment \"{attachment}\"");
            }

            _slotsByName[name] = _slots.Count;
            _slots.Add(new RigSlot(name, bone, attachment, ColorOf(slot, "color", where, Color.White)));
        }

        /// <summary>
        /// Builds one timeline for each property that is keyed on a bone or slot. The lambdas say
        /// how a key's fields fill the four values of a RigKey, and AddTimeline does the work the
        /// kinds have in common.
        /// </summary>
        private RigAnimation ReadAnimation(JsonElement animation, string where)
        {
            Known(animation, where, "name", "bones", "slots");
            var name = Text(animation, "name", where, null);
            var timelines = new List<RigTimeline>();
            var bones = Array(animation, "bones", where, required: false);
            for (var i = 0; i < bones.Count; i++)
            {
                var at = $"{where}.bones[{i}]";
                Known(bones[i], at, "bone", "rotate", "translate", "scale");
                var boneName = Text(bones[i], "bone", at, null);
                Require(_bonesByName.TryGetValue(boneName, out var bone), at + ".bone", $"no bone \"{boneName}\"");
                // Key values are relative to the setup pose: SkeletonPlayer adds angles and
                // offsets and multiplies scales. A bone set up at x 10 with a key x of 5 stands at
                // 15. Hence a left-out offset defaults to 0 and a left-out scale to 1, neither of
                // which changes the bone.
                AddTimeline(timelines, bones[i], at, "rotate", RigProperty.Rotate, bone, k => (Number(k.Key, "angle", k.Where, null), 0f, 0f, 0f));
                AddTimeline(timelines, bones[i], at, "translate", RigProperty.Translate, bone, k => (Number(k.Key, "x", k.Where, 0f), Number(k.Key, "y", k.Where, 0f), 0f, 0f));
                AddTimeline(timelines, bones[i], at, "scale", RigProperty.Scale, bone, k => (Number(k.Key, "x", k.Where, 1f), Number(k.Key, "y", k.Where, 1f), 0f, 0f));
            }

            var slots = Array(animation, "slots", where, required: false);
            for (var i = 0; i < slots.Count; i++)
            {
                var at = $"{where}.slots[{i}]";
                Known(slots[i], at, "slot", "color", "attachment");
                var slotName = Text(slots[i], "slot", at, null);
                Require(_slotsByName.TryGetValue(slotName, out var slot), at + ".slot", $"no slot \"{slotName}\"");
                // Unlike the bone properties, a colour replaces the slot's setup tint outright. No
                // default would be neutral, so the null fallback makes the key's colour
                // compulsory.
                AddTimeline(timelines, slots[i], at, "color", RigProperty.Color, slot, k =>
                {
                    var c = ColorOf(k.Key, "color", k.Where, null);
                    return (c.R, c.G, c.B, c.A);
                });
                // The four numbers are unused for this kind; what the key carries is the
                // attachment's name, which AddTimeline reads itself.
                AddTimeline(timelines, slots[i], at, "attachment", RigProperty.Attachment, slot, _ => (0f, 0f, 0f, 0f));
            }

            // Keys are in rising time order, so a timeline's last key is its latest, and the
            // longest timeline sets the duration: ends at 0.5 and 1.2 give 1.2. Max throws on an
            // empty list of numbers, so an animation without timelines gets 0, which the player
            // reports as complete on its first update.
            var duration = timelines.Count == 0 ? 0f : timelines.Max(t => t.Keys[^1].Time);
            return new RigAnimation(name, duration, [.. timelines]);
        }

        /// <summary>
        /// Adds a timeline for one property of a bone or slot, or nothing if the property is
        /// absent, in which case the animation leaves that property as lower tracks or the setup
        /// pose have it. The values callback turns a key and its place in the file into the four
        /// numbers.
        /// </summary>
        private void AddTimeline(List<RigTimeline> timelines, JsonElement owner, string where, string property, RigProperty kind, int target,
            Func<(JsonElement Key, string Where), (float, float, float, float)> values)
        {
            if (!owner.TryGetProperty(property, out _))
            {
                return;
            }

            var keys = Array(owner, property, where, required: true);
            // An empty list would break later code that takes Keys[0] or Keys[^1] without asking.
            Require(keys.Count > 0, where + "." + property, "needs at least one key");
            var result = new RigKey[keys.Count];
            for (var i = 0; i < keys.Count; i++)
            {
                var at = $"{where}.{property}[{i}]";
                var key = keys[i];
                Known(key, at, "time", "angle", "x", "y", "color", "name", "curve");
                var time = Number(key, "time", at, 0f);
                // Times must rise strictly: 0, 0.5, 0.5 fails at the third key. The first key may
                // come later than 0. As time defaults to 0, only the first key can leave it out.
                Require(time >= 0f && (i == 0 || time > result[i - 1].Time), at + ".time", "times must start at 0 or later and increase");
                var (a, b, c, d) = values((key, at));
                // There is nothing halfway between two attachment names, so these keys are stepped
                // and a curve on them is not read.
                var (curve, control) = kind == RigProperty.Attachment ? (RigCurve.Stepped, null) : CurveOf(key, at);
                string? name = null;
                // A key with no name, or with null, leaves name null, and the player then empties
                // the slot from that time on.
                if (kind == RigProperty.Attachment && key.TryGetProperty("name", out var n) && n.ValueKind != JsonValueKind.Null)
                {
                    name = Text(key, "name", at, null);
                    Require(_attachments.ContainsKey(name), at + ".name", $"no attachment \"{name}\"");
                }

                result[i] = control is null
                    ? new RigKey(time, a, b, c, d, curve, name)
                    : new RigKey(time, a, b, c, d, curve, name, control[0], control[1], control[2], control[3]);
            }

            timelines.Add(new RigTimeline(kind, target, result));
        }

        /// <summary>
        /// Gives the key's curve, with control points only for a Bézier one. A missing curve means
        /// linear, a list means control points, and other values are taken as a curve's name.
        /// </summary>
        private (RigCurve Curve, float[]? Control) CurveOf(JsonElement key, string where)
        {
            if (!key.TryGetProperty("curve", out var curve))
            {
                return (RigCurve.Linear, null);
            }

            if (curve.ValueKind == JsonValueKind.Array)
            {
                var control = Numbers(key, "curve", where, 4, null);
                // The list runs cx1, cy1, cx2, cy2, so entries 0 and 2 are the x values. Keeping
                // those within 0 to 1 means the curve never turns back in time and has one value
                // for each moment. The y values are left free, so a curve may overshoot its keys.
                Require(control[0] is >= 0f and <= 1f && control[2] is >= 0f and <= 1f, where + ".curve", "the control points' x must lie from 0 to 1");
                return (RigCurve.Bezier, control);
            }

            return Text(key, "curve", where, null) switch
            {
                "linear" => (RigCurve.Linear, null),
                "stepped" => (RigCurve.Stepped, null),
                var other => throw Fail(where + ".curve", $"\"{other}\" is not \"linear\", \"stepped\" or [cx1, cy1, cx2, cy2]"),
            };
        }

        /// <summary>
        /// Passing a null fallback makes the colour compulsory. The fallback covers only a missing
        /// property: one that is present but malformed, null included, is an error.
        /// </summary>
        private Color ColorOf(JsonElement owner, string name, string where, Color? fallback)
        {
            if (!owner.TryGetProperty(name, out var value))
            {
                return fallback ?? throw Fail(Join(where, name), "is missing");
            }

            Require(value.ValueKind == JsonValueKind.String && Color.TryParse(value.GetString(), out _), Join(where, name), "is not a colour like \"#RRGGBBAA\"");
            return Color.Parse(value.GetString()!);
        }

        private int Int(JsonElement owner, string name, string where, int? fallback)
        {
            if (!owner.TryGetProperty(name, out var value))
            {
                return fallback ?? throw Fail(Join(where, name), "is missing");
            }

            // The kind comes first because TryGetInt32 throws on an element that is not a number.
            // For numbers such as 1.5, or ones beyond the range of an int, it returns false.
            Require(value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out _), Join(where, name), "must be a whole number");
            return value.GetInt32();
        }

        /// <summary>
        /// Reads a list of exactly count numbers, so callers can index the result without checking
        /// its length. A null fallback makes the list compulsory.
        /// </summary>
        private float[] Numbers(JsonElement owner, string name, string where, int count, float[]? fallback)
        {
            if (!owner.TryGetProperty(name, out var value))
            {
                return fallback ?? throw Fail(Join(where, name), "is missing");
            }

            // The order matters: GetArrayLength throws on anything but an array, and GetSingle on
            // anything but a number. IsFinite refuses numbers too large for a float, which would
            // come out as infinity.
            Require(value.ValueKind == JsonValueKind.Array && value.GetArrayLength() == count
                && value.EnumerateArray().All(v => v.ValueKind == JsonValueKind.Number && float.IsFinite(v.GetSingle())),
                Join(where, name), $"must be a list of {count.ToString(CultureInfo.InvariantCulture)} numbers");
            return [.. value.EnumerateArray().Select(v => v.GetSingle())];
        }

        /// <summary>
        /// Gives the base class the exception type to raise, so failed checks reach the caller of
        /// Read as a SkeletonFormatException.
        /// </summary>
        protected override FormatException Failure(string message) => new SkeletonFormatException(message);
    }
}
