/*
 * Loads a room's art in two steps, so that the slow part can run away from the frame. Read parses
 * and checks the JSON record, fetches the picture files and decodes those wanted first; Build then
 * runs on the frame's thread and lets a Builder turn that result into textures and templates
 * inside a RoomAssets. Register hooks both steps into the bundle loader, PrepareAhead starts the
 * first one early, and Decode runs them back to back. Bad data is raised as a FormatException deep
 * inside and becomes a logged error and a null result at the edge of either step. Pictures loaded
 * on their own take the shorter path through PictureTemplate.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Quilmere.Engine;

/// <summary>
/// Turns a room bundle's "FurnitureTex" record into its templates: furniture images (child "Image", optional child
/// "Shadow"), the icons of the choice panel and the bare room with its slot views and task buttons. Pictures of a
/// bundle ("RoomIcon", "Sketch", ...) load as image templates. Room coordinates are pixels from the top left, y
/// down; templates place them around the room's centre, y up.
/// </summary>
public static partial class RoomArtDecoder
{
    public const string AssetName = "FurnitureTex";
    public const string FormatName = "FurnitureTex";
    /// <summary>
    /// Must match the record's version exactly; Read refuses both older and newer ones.
    /// </summary>
    public const int Version = 1;

    public const string FaceAdd = "room_icon_add";
    public const string FacePaint = "room_icon_paint";
    public const string FaceChange = "room_icon_change";
    public const string FaceChangeLocked = "room_icon_change_t";
    public const string FaceLocked = "room_icon_locked";
    public const string FacePriceBadge = "room_price_badge";
    public const string FaceGlow = "room_icon_glow";
    public const string FaceBurst = "room_star_burst";
    public const string FaceTaskStory = "task_button_story";
    public const string FaceTaskBooster = "task_button_booster";

    private static readonly Vector2 IconSize = new(96, 96);
    private static readonly Vector2 BadgeSize = new(92, 42);
    /// <summary>
    /// Reaches 30 beyond the 96 wide icon on each side, so the glow shows around it.
    /// </summary>
    private static readonly Vector2 GlowSize = new(156, 156);
    /// <summary>
    /// Distance from the icon's centre down to the badge's centre. The icon ends 48 below its
    /// centre and the 42 high badge begins at 39, so the badge overlaps the icon by 9.
    /// </summary>
    private const float BadgeDrop = 60;

    /// <summary>Lets bundles load "FurnitureTex" as <see cref="RoomAssets"/> and pictures as image templates.</summary>
    public static void Register()
    {
        // The checks make repeated calls harmless, which matters as PrepareAhead calls this each
        // time.
        if (!BundleAssetDecoders.IsRegistered<RoomAssets>())
            BundleAssetDecoders.RegisterTwoStep<RoomAssets, RoomArtRead>(Read, Build);
        if (!BundleAssetDecoders.IsRegistered<SceneObject>())
            BundleAssetDecoders.RegisterWithBundle<SceneObject>((_, bytes, name) => PictureTemplate(bytes, name));
    }

    /// <summary>
    /// Starts reading a room bundle's art record on a pool thread, so that taking it later only uploads the pictures
    /// and builds the templates. With <paramref name="onShow"/> (the image templates the room will show) only their
    /// pictures and the bare room are decoded ahead; the rest stay files until first drawn (a variant nobody picked
    /// costs its file, not its pixels). Without it every picture is decoded. False when there is nothing to read.
    /// </summary>
    public static bool PrepareAhead(AssetBundle? bundle, IReadOnlySet<string>? onShow = null)
    {
        if (bundle == null) return false;
        // Makes sure the decoders are known before the bundle is asked to use them, whether or not
        // Register ran earlier.
        Register();
        return bundle.Prepare<RoomAssets>(AssetName, onShow);
    }

    /// <summary>The room's art record; null (logged, no objects left behind) when it is malformed.</summary>
    public static RoomAssets? Decode(AssetBundle bundle, byte[] json, string assetName)
    {
        // The reader is needed just for the first step: Read copies out the bytes it wants, and
        // Build works from those. Passing no hint makes Read decode the pictures at once.
        using var reader = bundle.OpenReader();
        var read = reader == null ? null : Read(reader, json, assetName, null);
        return read == null ? null : Build(bundle, read, assetName);
    }

    /// <summary>
    /// What a record gives before any frame is needed: the record checked, the pictures wanted first decoded and
    /// the others' files (whole PNGs, decoded at their first draw).
    /// </summary>
    private sealed class RoomArtRead(TexRecord tex, Dictionary<string, DecodedPicture> pictures, Dictionary<string, byte[]> files)
    {
        public TexRecord Tex { get; } = tex;
        /// <summary>
        /// A picture the record needs is in exactly one of these two dictionaries, keyed by its
        /// entry name; Builder.Picture looks here first and then in Files.
        /// </summary>
        public Dictionary<string, DecodedPicture> Pictures { get; } = pictures;
        public Dictionary<string, byte[]> Files { get; } = files;
    }

    // Any thread: the bundle is seen only through the reader. A hint that is no set of names decodes everything.
    private static RoomArtRead? Read(BundleReader reader, byte[] json, string assetName, object? hint)
    {
        try
        {
            // A JSON text of just "null" deserialises to null without an error, so it is refused
            // here.
            var tex = JsonSerializer.Deserialize(json, RecordJson.Default.TexRecord) ?? throw new FormatException("empty record");
            if (tex.Format != FormatName || tex.Version != Version)
                throw new FormatException($"format {tex.Format} {tex.Version} is not {FormatName} {Version}");
            // Room positions are measured from half the width and height, so a record without a
            // size cannot be placed.
            if (tex.Width <= 0 || tex.Height <= 0) throw new FormatException("room size missing");
            var files = new List<(string Entry, byte[] Bytes)>();
            // Templates may share a picture, so an entry already collected is not read again. One
            // missing file fails the whole record rather than leaving a hole in the room.
            foreach (string entry in PictureEntries(tex))
                if (!files.Exists(f => f.Entry == entry))
                    files.Add((entry, reader.Read(entry) ?? throw new FormatException($"picture {entry} missing")));
            var later = new Dictionary<string, byte[]>(StringComparer.Ordinal);
            if (hint is IReadOnlySet<string> onShow)
            {
                var first = new HashSet<string>(FirstPictures(tex, onShow), StringComparer.Ordinal);
                // Only files whose PNG size can be read are put off. One that fails this test
                // stays in the list and is decoded now, so a broken picture is found here and not
                // at its first draw.
                foreach (var (entry, bytes) in files)
                    if (!first.Contains(entry) && ImageLoader.TryReadPngSize(bytes, out _, out _)) later[entry] = bytes;
                files.RemoveAll(f => later.ContainsKey(f.Entry));
            }
            // Each parallel pass writes to its own index, so no lock is needed. The dictionary is
            // filled afterwards on one thread, since it does not allow concurrent writes.
            var decoded = new DecodedPicture?[files.Count];
            Parallel.For(0, files.Count, i => decoded[i] = ImageLoader.DecodePicture(files[i].Bytes, files[i].Entry));
            var pictures = new Dictionary<string, DecodedPicture>(StringComparer.Ordinal);
            // Decoding reports an unreadable picture as null; it is turned into an error here,
            // where the entry's name is at hand.
            for (int i = 0; i < files.Count; i++)
                pictures[files[i].Entry] = decoded[i] ?? throw new FormatException($"picture {files[i].Entry} unreadable");
            return new RoomArtRead(tex, pictures, later);
        }
        catch (Exception e) when (e is JsonException or FormatException or ArgumentException or InvalidOperationException)
        {
            // Only exceptions that stand for a bad record end up here; others pass on to the
            // caller.
            Log.Error($"{nameof(RoomArtDecoder)}: {reader.BundleName}/{assetName} is not a room record: {e.Message}");
            return null;
        }
    }

    // The pictures the builder draws: a template without its image is skipped with its shadow.
    private static IEnumerable<string> PictureEntries(TexRecord tex)
    {
        // Must cover each entry the Builder will ask Picture for, or the build fails with a
        // missing picture. Two templates with the same shadow yield it twice; Read drops the
        // repeat.
        foreach (var t in tex.AssetsTemplates ?? [])
        {
            if (string.IsNullOrEmpty(t.Image)) continue;
            if (!string.IsNullOrEmpty(t.Shadow)) yield return t.Shadow;
            yield return t.Image;
        }
        foreach (var i in tex.FurnitureIconTemplates ?? [])
            if (!string.IsNullOrEmpty(i.Image)) yield return i.Image;
        if (!string.IsNullOrEmpty(tex.RoomBareBone?.Image)) yield return tex.RoomBareBone.Image;
    }

    // The pictures the room's first frame draws: the bare room and the templates on show with their shadows.
    private static IEnumerable<string> FirstPictures(TexRecord tex, IReadOnlySet<string> onShow)
    {
        // Icons of the choice panel are left out, so with a hint they are decoded when first
        // drawn, unless a picture on show uses the same file.
        if (!string.IsNullOrEmpty(tex.RoomBareBone?.Image)) yield return tex.RoomBareBone.Image;
        foreach (var t in tex.AssetsTemplates ?? [])
        {
            // A template without a name cannot be on show and is passed over here; ImageTemplate
            // rejects it later if it has a picture.
            if (t.Name == null || !onShow.Contains(t.Name)) continue;
            if (!string.IsNullOrEmpty(t.Image)) yield return t.Image;
            if (!string.IsNullOrEmpty(t.Shadow)) yield return t.Shadow;
        }
    }

    // The frame's thread: textures and templates.
    private static RoomAssets? Build(AssetBundle bundle, RoomArtRead read, string assetName)
    {
        // Created outside the try block so that the catch can still reach it.
        var assets = new RoomAssets();
        try
        {
            new Builder(bundle, read, assets).All();
            return assets;
        }
        catch (Exception e) when (e is FormatException or ArgumentException or InvalidOperationException)
        {
            Log.Error($"{nameof(RoomArtDecoder)}: {bundle.Name}/{assetName} is not a room record: {e.Message}");
            // The Builder hands over the holder and each texture as soon as it exists, so a build
            // that fails half way leaves them within reach of this call.
            assets.Dispose();
            return null;
        }
    }

    /// <summary>An inactive object with one image of the picture, its size in pixels; null when it is no picture.</summary>
    public static SceneObject? PictureTemplate(byte[] png, string assetName)
    {
        // The object is named after the file without folder or extension: "Sketch.png" gives
        // "Sketch".
        string name = Path.GetFileNameWithoutExtension(assetName);
        var texture = ImageLoader.LoadFromBytes(name, png);
        if (texture == null) return null;
        var o = SceneObject.CreateUI(name);
        o.SetActive(false);
        var rt = o.RectTransform!;
        // One unit per pixel, here and in the sprite's scale of 1: a 200 x 120 picture becomes an
        // object of 200 x 120.
        rt.SizeDelta = new Vector2(texture.Width, texture.Height);
        var img = o.AddComponent<Image>();
        img.Sprite = Sprite.Create(texture, 1f, name);
        img.RaycastTarget = false;
        return o;
    }

    /// <summary>
    /// Serves one record and one run of All. The nested helpers throw on bad data and leave the
    /// cleaning up to Build.
    /// </summary>
    private sealed class Builder(AssetBundle bundle, RoomArtRead read, RoomAssets assets)
    {
        private readonly TexRecord tex = read.Tex;
        /// <summary>
        /// One texture per entry, so templates that share a picture share its memory as well.
        /// </summary>
        private readonly Dictionary<string, Texture> _textures = new(StringComparer.Ordinal);
        /// <summary>
        /// Filled by All before any template is made, as ImageTemplate looks up its slot here.
        /// </summary>
        private readonly Dictionary<string, SlotRecord> _slots = new(StringComparer.Ordinal);

        public void All()
        {
            // The holder is switched off before anything is put under it, so the templates are
            // neither drawn nor active while they wait to be used.
            var holder = new SceneObject("RoomArt " + bundle.Name);
            holder.SetActive(false);
            assets.holder = holder;
            // Slots come first because furniture is positioned from its slot's centre. If two
            // slots carry the same name, the later one is kept.
            foreach (var s in tex.RoomBareBone?.RoomSlots?.Slots ?? [])
            {
                if (string.IsNullOrEmpty(s.Name)) throw new FormatException("a slot has no name");
                _slots[s.Name] = s;
            }
            // A bare slot without a pencil picture has no template: its slot then offers the add icon.
            foreach (var t in tex.AssetsTemplates ?? [])
                if (!string.IsNullOrEmpty(t.Image)) assets.assetsTemplates.Add(ImageTemplate(t, holder.Transform));
            foreach (var i in tex.FurnitureIconTemplates ?? []) assets.furnitureIconTemplates.Add(IconTemplate(i, holder.Transform));
            // The bare room is the one part a record cannot do without; missing lists merely leave
            // their templates out.
            assets.roomBareBone = BareBone(tex.RoomBareBone ?? throw new FormatException("no bare room"), holder.Transform);
        }

        private Sprite Picture(string entry)
        {
            // The first request for an entry makes its texture, and later ones reuse it.
            if (!_textures.TryGetValue(entry, out var t))
            {
                string name = Path.GetFileNameWithoutExtension(entry);
                // A room has pictures for every variant of every slot; only those on show get uploaded, and those
                // not expected on show are decoded then too.
                if (read.Pictures.GetValueOrDefault(entry) is { } picture) t = new Texture(name, picture, uploadOnFirstUse: true);
                else t = read.Files.GetValueOrDefault(entry) is { } file ? Texture.Deferred(name, file) : null;
                // Reached when the entry is in neither dictionary of the read result, that is,
                // when PictureEntries did not list it.
                if (t == null) throw new FormatException($"picture {entry} missing");
                _textures[entry] = t;
                // Recorded at once, so that the texture belongs to the assets even if a later step
                // throws.
                assets.textures.Add(t);
            }
            // Each call makes a new sprite over the shared texture.
            return Sprite.Create(t, 1f, Path.GetFileNameWithoutExtension(entry));
        }

        /// <summary>
        /// Reads [left, top, width, height] in room pixels and returns centre and size: [100, 40,
        /// 60, 20] gives centre (130, 50) and size (60, 20). An absent array, a wrong length or a
        /// size of zero or less is refused.
        /// </summary>
        private static (Vector2 Centre, Vector2 Size) Box(int[]? rect, string what)
        {
            if (rect is not { Length: 4 } || rect[2] <= 0 || rect[3] <= 0) throw new FormatException($"{what}: bad rectangle");
            return (new Vector2(rect[0] + rect[2] / 2f, rect[1] + rect[3] / 2f), new Vector2(rect[2], rect[3]));
        }

        /// <summary>
        /// Reads [x, y] in room pixels.
        /// </summary>
        private static Vector2 Point(int[]? p, string what) =>
            p is { Length: 2 } ? new Vector2(p[0], p[1]) : throw new FormatException($"{what}: bad point");

        // Room pixels (top left, y down) to the bare room's frame (centre, y up).
        private Vector2 Room(Vector2 p) => new(p.X - tex.Width / 2f, tex.Height / 2f - p.Y);

        /// <summary>
        /// The step from one room point to another, with y turned to point up: from (100, 80) to
        /// (130, 50) it is (30, 30), right and up. The room's size plays no part, as it cancels
        /// out.
        /// </summary>
        private static Vector2 Offset(Vector2 p, Vector2 from) => new(p.X - from.X, from.Y - p.Y);

        private SceneObject ImageTemplate(ImageRecord t, Transform holder)
        {
            if (string.IsNullOrEmpty(t.Name)) throw new FormatException("an image template has no name");
            var (centre, _) = Box(t.Rect, t.Name);
            // A template is placed relative to its slot's centre, so it can be put under the slot
            // without further sums. If the slot is unknown, its own centre is used and the offset
            // becomes zero. The null check is needed because a dictionary lookup throws on a null
            // key.
            var slotCentre = _slots.TryGetValue(t.Slot ?? "", out var slot) ? Box(slot.Rect, slot.Name).Centre : centre;
            var root = new SceneObject(t.Name);
            root.Transform.SetParent(holder, false);
            root.Transform.LocalPosition = new Vector3(Offset(centre, slotCentre), 0);
            // The shadow is added first so that it lies behind the furniture image.
            if (!string.IsNullOrEmpty(t.Shadow)) Renderer("Shadow", root, Picture(t.Shadow));
            if (!string.IsNullOrEmpty(t.Image)) Renderer("Image", root, Picture(t.Image));
            return root;
        }

        // Pictures keep order 0 and draw in their place in the room's canvas: the hierarchy is the drawing order.
        private static void Renderer(string name, SceneObject parent, Sprite sprite)
        {
            var o = new SceneObject(name);
            o.Transform.SetParent(parent.Transform, false);
            o.AddComponent<SpriteRenderer>().Sprite = sprite;
        }

        private SceneObject IconTemplate(IconRecord i, Transform holder)
        {
            // Stricter than for furniture: an icon without a picture fails the whole record
            // instead of being skipped.
            if (string.IsNullOrEmpty(i.Name) || string.IsNullOrEmpty(i.Image)) throw new FormatException("an icon template has no name or picture");
            // The size comes from the record, not from the picture, so an icon may be drawn larger
            // or smaller than its file.
            var img = UIFactory.CreateImage(i.Name, holder, Vector2.Zero, new Vector2(i.Width, i.Height), Color.White, Picture(i.Image));
            img.RaycastTarget = false;
            return img.SceneObject;
        }

        private SceneObject BareBone(BareRecord b, Transform holder)
        {
            var root = SceneObject.CreateUI(string.IsNullOrEmpty(b.Name) ? "room" : b.Name, holder);
            root.RectTransform!.SizeDelta = new Vector2(tex.Width, tex.Height);
            // The first child, and so behind the slots that follow.
            if (!string.IsNullOrEmpty(b.Image)) Renderer("Bare", root, Picture(b.Image));
            var list = root.AddComponent<RoomSlots>();
            // Slots back to front by "z"; their buttons after every slot, so that no furniture covers a button.
            var records = (b.RoomSlots?.Slots ?? []).OrderBy(s => s.Z).ToList();
            // Kept in step with the sorted records, as the button loop below pairs them by index.
            // OrderBy is stable, so slots with the same z stay in the order of the record.
            var slots = new List<RoomSlot>();
            foreach (var s in records) slots.Add(Slot(s, root.Transform));
            // Has the room's size and centre, so Room gives the right positions in this layer too.
            var buttonLayer = UIFactory.Rect("Buttons", root.Transform, Vector2.Zero, new Vector2(tex.Width, tex.Height));
            for (int i = 0; i < records.Count; i++) slots[i].iconButton = SlotButton(records[i], buttonLayer);
            var buttons = new List<TaskButton>();
            // Added after the button layer, so story buttons draw above the slots' own buttons.
            foreach (var t in b.RoomSlots?.StoryButtons ?? []) buttons.Add(StoryButton(t, root.Transform));
            list.slots = slots.ToArray();
            list.storyButtons = buttons.ToArray();
            return root;
        }

        private RoomSlot Slot(SlotRecord s, Transform parent)
        {
            var (centre, size) = Box(s.Rect, s.Name);
            // Room moves the origin to the middle: in a room of 1000 x 600 the pixel (100, 50)
            // becomes (-400, 250).
            var rt = UIFactory.Rect(s.Name, parent, Room(centre), size);
            var slot = rt.SceneObject.AddComponent<RoomSlot>();
            // Centred on the slot with the same size; its middle is the point that ImageTemplate's
            // offsets are measured from.
            slot.slotTrans = UIFactory.Rect("SlotTrans", rt, Vector2.Zero, size);
            // The clips go on this inner object and not on the slot itself, so they do not move
            // the tap area, which is its sibling.
            if (s.Clips is { Count: > 0 }) SlotClips.AddTo(slot.slotTrans.SceneObject, s.Clips);

            // Without a tap rectangle of four numbers the whole slot takes taps. One that has four
            // numbers but no positive size is still refused by Box.
            var (tapCentre, tapSize) = s.Tap is { Length: 4 } ? Box(s.Tap, s.Name + " tap") : (centre, size);
            // A fully clear image gives the button something to be hit on without being seen. It
            // may lie off the slot's centre, hence the offset.
            var tap = UIFactory.CreateImage("Tap", rt, Offset(tapCentre, centre), tapSize, Color.Clear);
            tap.RaycastTarget = true;
            var button = tap.SceneObject.AddComponent<Button>();
            button.Transition = Selectable.TransitionMode.None;
            // Starts switched off, so taps on the slot do nothing until the button is enabled.
            button.Interactable = false;
            slot.slotButton = button;

            return slot;
        }

        // The button's holder is named by the slot key, as the button finds its slot by its parent's name.
        private IconButton SlotButton(SlotRecord s, Transform layer)
        {
            // The holder repeats the slot's rectangle in the button layer, so offsets from the
            // slot's centre hold there as well.
            var (centre, size) = Box(s.Rect, s.Name);
            var holder = UIFactory.Rect(s.Name, layer, Room(centre), size);
            var icon = s.Icon is { Length: 2 } ? Point(s.Icon, s.Name + " icon") : centre;
            // The star point is measured from the icon and not from the slot. With the slot's
            // centre at (200, 200), the icon at (220, 180) and the star at (230, 150), the button
            // sits at (20, 20) and the star point at (10, 30) within it. A missing star point
            // falls on the icon's centre.
            return IconButtonView(holder, Offset(icon, centre), s.StarIconTrn is { Length: 2 } ? Offset(Point(s.StarIconTrn, s.Name), icon) : Vector2.Zero);
        }

        /// <summary>
        /// Builds two sets of faces in one place, one for furnishing and one for painting, under a
        /// common BtnRoot. The star point and the burst hang beside that root, so hiding it leaves
        /// them alone.
        /// </summary>
        private static IconButton IconButtonView(Transform slot, Vector2 position, Vector2 starPoint)
        {
            var rt = UIFactory.Rect("IconButton", slot, position, IconSize);
            var v = rt.SceneObject.AddComponent<IconButton>();
            var btnRoot = UIFactory.Rect("BtnRoot", rt, Vector2.Zero, IconSize);
            v.btnRoot = btnRoot.SceneObject;

            var room = UIFactory.Rect("RoomButtonRoot", btnRoot, Vector2.Zero, IconSize);
            v.roomButtonRoot = room.SceneObject;
            // Made before the faces so that the glow lies behind them.
            v.activeFX = UIKit.NewImage("ActiveFX", room, FaceGlow, Vector2.Zero, GlowSize).SceneObject;
            v.icon_add = UIKit.IconButton("icon_add", room, FaceAdd, Vector2.Zero, IconSize);
            v.icon_paint = UIKit.IconButton("icon_paint", room, FacePaint, Vector2.Zero, IconSize);
            var badge = UIKit.NewImage("StarCountRoot", room, FacePriceBadge, new Vector2(0, -BadgeDrop), BadgeSize);
            v.starCountRoot = badge.SceneObject;
            // The label spans -16 to 40 on a badge reaching from -46 to 46, which keeps the
            // badge's left 30 clear of the number.
            v.starText = UIKit.NewLabel("StarText", badge.Transform, new Vector2(12, 1), new Vector2(56, 36), "0", 28, Color.White);
            PulseClip(badge.SceneObject);
            // Has no size, as it serves purely as a position.
            v.starIconTrn = UIFactory.Rect("StarIconTrn", rt, starPoint, Vector2.Zero);
            var burst = UIKit.NewImage("StarFx", rt, FaceBurst, starPoint, GlowSize);
            // Hidden until the effect is wanted.
            burst.SceneObject.SetActive(false);
            v.starFx = burst.SceneObject;

            var painting = UIFactory.Rect("PaintingButtonRoot", btnRoot, Vector2.Zero, IconSize);
            v.paintingButtonRoot = painting.SceneObject;
            v.change = UIKit.IconButton("change", painting, FaceChange, Vector2.Zero, IconSize);
            v.change_t = UIKit.IconButton("change_t", painting, FaceChangeLocked, Vector2.Zero, IconSize);
            v.locked = UIKit.NewImage("locked", painting, FaceLocked, Vector2.Zero, IconSize).SceneObject;
            // Both roots get their own clips, so either set of faces can be animated without the
            // other.
            SelectPanelTemplate.AddButtonClips(room.SceneObject);
            SelectPanelTemplate.AddButtonClips(painting.SceneObject);
            // Comes last, once the fields above hold their objects.
            v.ResetButtonView();
            return v;
        }

        private static void PulseClip(SceneObject badge)
        {
            var anim = badge.AddComponent<KeyframeAnimation>();
            // The pulse waits until it is played by its clip name.
            anim.PlayAutomatically = false;
            // Grows from 1 to 1.12 in 0.4 s and is back at 1 at 0.8 s. The first and last keys are
            // equal, so the loop has no visible jump.
            anim.AddClip(new KeyframeClip(IconButton.StarPulseClip, 0.8f, ClipWrap.Loop)
                .Scale("", (0f, 1f), (0.4f, 1.12f), (0.8f, 1f)));
        }

        private TaskButton StoryButton(StoryButtonRecord t, Transform parent)
        {
            // The name carries the task id, so task 12 gives "TaskButton_12". The invariant
            // culture keeps it the same under any language setting.
            var rt = UIFactory.Rect("TaskButton_" + t.TaskID.ToString(System.Globalization.CultureInfo.InvariantCulture), parent,
                Room(new Vector2(t.X, t.Y)), IconSize);
            var v = rt.SceneObject.AddComponent<TaskButton>();
            v.taskID = t.TaskID;
            v.activeFX = UIKit.NewImage("ActiveFX", rt, FaceGlow, Vector2.Zero, GlowSize).SceneObject;
            // This face and the next share one spot, so the TaskButton must choose which of them
            // is seen.
            v.taskTwo = UIKit.IconButton("taskTwo", rt, FaceTaskStory, Vector2.Zero, IconSize);
            v.taskThree = UIKit.IconButton("taskThree", rt, FaceTaskBooster, Vector2.Zero, IconSize);
            var badge = UIKit.NewImage("StarRoot", rt, FacePriceBadge, new Vector2(0, -BadgeDrop), BadgeSize);
            v.starRoot = badge.SceneObject;
            v.starCount = UIKit.NewLabel("StarCount", badge.Transform, new Vector2(12, 1), new Vector2(56, 36), "0", 28, Color.White);
            PulseClip(badge.SceneObject);
            // Here the badge itself serves as the star's position; there is no separate point as
            // on a slot's button.
            v.starIconTrns = badge.Transform;
            SelectPanelTemplate.AddButtonClips(rt.SceneObject);
            // Called after the fields are set, so the button starts from its reset state.
            v.ResetTaskButton();
            return v;
        }
    }

    /// <summary>
    /// The JSON as it is written. Lists and nested records missing from it stay null, which is why
    /// the code reading them falls back to empty lists or checks first.
    /// </summary>
    private sealed class TexRecord
    {
        [JsonPropertyName("format")] public string? Format { get; set; }
        [JsonPropertyName("version")] public int Version { get; set; }
        [JsonPropertyName("room")] public long Room { get; set; }
        [JsonPropertyName("width")] public int Width { get; set; }
        [JsonPropertyName("height")] public int Height { get; set; }
        [JsonPropertyName("assetsTemplates")] public List<ImageRecord>? AssetsTemplates { get; set; }
        [JsonPropertyName("furnitureIconTemplates")] public List<IconRecord>? FurnitureIconTemplates { get; set; }
        [JsonPropertyName("roomBareBone")] public BareRecord? RoomBareBone { get; set; }
    }

    private sealed class ImageRecord
    {
        [JsonPropertyName("name")] public string? Name { get; set; }
        [JsonPropertyName("slot")] public string? Slot { get; set; }
        [JsonPropertyName("label")] public string? Label { get; set; }
        /// <summary>
        /// Left, top, width and height in room pixels; checked by Box and not while parsing.
        /// </summary>
        [JsonPropertyName("rect")] public int[]? Rect { get; set; }
        [JsonPropertyName("z")] public int Z { get; set; }
        /// <summary>
        /// JSON names are matched by exact case: furniture uses "Image" with a capital, icons and
        /// the bare room "image".
        /// </summary>
        [JsonPropertyName("Image")] public string? Image { get; set; }
        [JsonPropertyName("Shadow")] public string? Shadow { get; set; }
    }

    private sealed class IconRecord
    {
        [JsonPropertyName("name")] public string? Name { get; set; }
        [JsonPropertyName("image")] public string? Image { get; set; }
        /// <summary>
        /// The size the icon is shown at; IconTemplate passes it on unchecked against the picture.
        /// </summary>
        [JsonPropertyName("width")] public int Width { get; set; }
        [JsonPropertyName("height")] public int Height { get; set; }
    }

    private sealed class BareRecord
    {
        [JsonPropertyName("name")] public string? Name { get; set; }
        [JsonPropertyName("image")] public string? Image { get; set; }
        [JsonPropertyName("RoomSlots")] public SlotsRecord? RoomSlots { get; set; }
    }

    private sealed class SlotsRecord
    {
        [JsonPropertyName("slots")] public List<SlotRecord>? Slots { get; set; }
        [JsonPropertyName("storyButtons")] public List<StoryButtonRecord>? StoryButtons { get; set; }
    }

    private sealed class SlotRecord
    {
        /// <summary>
        /// Links several things: furniture finds its slot by this name, and the button's holder
        /// carries it too. All refuses a record in which it is empty.
        /// </summary>
        [JsonPropertyName("name")] public string Name { get; set; } = "";
        [JsonPropertyName("rect")] public int[]? Rect { get; set; }
        /// <summary>
        /// Drawing order among slots: the higher value is drawn later and so in front.
        /// </summary>
        [JsonPropertyName("z")] public int Z { get; set; }
        /// <summary>
        /// Optional, like the icon and star points below; each has a fallback taken from the slot's
        /// rectangle or the icon.
        /// </summary>
        [JsonPropertyName("tap")] public int[]? Tap { get; set; }
        [JsonPropertyName("icon")] public int[]? Icon { get; set; }
        [JsonPropertyName("starIconTrn")] public int[]? StarIconTrn { get; set; }
        [JsonPropertyName("sketch")] public bool Sketch { get; set; } = true;
        [JsonPropertyName("fixed")] public bool Fixed { get; set; }
        [JsonPropertyName("spine")] public long Spine { get; set; }
        [JsonPropertyName("clips")] public List<SlotClips.ClipRecord>? Clips { get; set; }
    }

    private sealed class StoryButtonRecord
    {
        [JsonPropertyName("taskID")] public int TaskID { get; set; }
        /// <summary>
        /// The button's centre in room pixels, from the top left.
        /// </summary>
        [JsonPropertyName("x")] public int X { get; set; }
        [JsonPropertyName("y")] public int Y { get; set; }
    }

    // Generated at build time: no reflection when the first room is read, and the same reading in every build.
    [JsonSerializable(typeof(TexRecord))]
    private sealed partial class RecordJson : JsonSerializerContext;
}
