/*
 * Fills one canvas with fixed samples of icons and label effects, so that they can be checked by
 * eye at known places. Run finds the content folder, installs it, registers Build under Name and
 * hands over to the developer window. Build reads the public placement fields and passes most of
 * them through PlaceFromTopLeft, so their numbers count right and down from the canvas's top left.
 * The grid's pictures arrive later: Build starts one LoadCell for each icon without waiting, and a
 * cell stays clear until its sprite is there.
 */
using Zorvan.Client.Content;
using System.Numerics;
using Zorvan.Client;
using Zorvan.Engine;
using Zorvan.Engine.Content;
using Zorvan.Engine.MonoGame;
using Zorvan.Engine.Rendering;
using Zorvan.Engine.Text;
using Zorvan.Engine.UI;
using UiText = Zorvan.Engine.UI.Text;

namespace Zorvan.Desktop;

/// <summary>
/// A screen for looking at the icon set and the label effects by hand (<c>--ui-icons</c>) and for their window
/// test: every built-in icon on a grid, leaderboard rows whose numbers are outlined and shadowed in their rank
/// colours, a long Thai sentence wrapped in a narrow box, and a ring gauge whose ticks are turned around it.
/// Placements are in canvas units of a 1280x720 reference, from the screen's centre with y up.
/// </summary>
internal static class IconTextScene
{
    public const string Name = "UiIcons";
    public const string Switch = "--ui-icons";
    /// <summary>
    /// Holds no spaces, so a label that broke lines at spaces alone could not wrap it.
    /// </summary>
    public const string ThaiSentence = "ผู้เล่นทุกคนพร้อมแล้วกรุณารอสักครู่ระหว่างที่เรากำลังเตรียมสนามแข่งให้คุณ";

    public static readonly Color Background = new(0.17f, 0.18f, 0.36f);
    /// <summary>
    /// Nine columns of 76 take 684 units, so the grid spans x 24 to 708 and stays clear of the rows
    /// and the Thai box at 760. More columns or a larger cell would run into them.
    /// </summary>
    public const int Columns = 9;
    /// <summary>
    /// The step from one cell to the next; the picture's own area is 8 less, 68 on a side.
    /// </summary>
    public const float Cell = 76f;

    /// <summary>The grid's top left, from the screen's top left in pixels.</summary>
    public static readonly Vector2 GridOrigin = new(24, 84);

    /// <summary>
    /// The wrapping width is W. The backing panel reaches 12 further on each side, down to 514 +
    /// 180 + 12 = 706, just inside the 720 reference height.
    /// </summary>
    public static readonly (float X, float Y, float W, float H) ThaiBox = (760, 514, 300, 180);
    public static readonly Vector2 RingCenter = new(1170, 620);
    /// <summary>
    /// The area the bar covers once turned, not the size it is given: BuildGauge swaps W and H
    /// before it turns the bar.
    /// </summary>
    public static readonly (float X, float Y, float W, float H) TurnedBar = (1100, 500, 140, 14);

    /// <summary>Each leaderboard row: rank, name, and the outline and underlay colours of its texts.</summary>
    public static readonly (int Rank, string Name, string Stroke, string Shadow)[] Rows =
    [
        (1, "Pim", "#EB8900", "#d5641b"),
        (2, "Somchai", "#858CAF", "#53586f"),
        (3, "Anong", "#B76233", "#773D2F"),
        (7, "Kittisak", "#4E5BDD", "#324497"),
        (12, "You", "#87B108", "#638206"),
    ];

    /// <summary>
    /// Level with the top of the icon grid. The five rows step by RowHeight, so the last starts at
    /// 84 + 4 * 74 = 380.
    /// </summary>
    public const float RowTop = 84f;
    public const float RowHeight = 74f;
    public const float RowLeft = 760f;

    public static bool TakeSwitch(ref string[] args) => DeveloperWindow.TakeSwitch(ref args, Switch);

    /// <summary>The icons on the grid, in grid order: every file of the set, by set and name, with the address it is loaded from.</summary>
    public static IReadOnlyList<(string Id, string Address)> GridIcons(string contentRoot) =>
        [.. IconContent.Sets.SelectMany(s => (Directory.Exists(Path.Combine(contentRoot, IconContent.Folder, s.Folder))
                ? Directory.GetFiles(Path.Combine(contentRoot, IconContent.Folder, s.Folder), "*.svg")
                : []).Order(StringComparer.Ordinal)
            .Select(file => Path.GetFileNameWithoutExtension(file))
            .Select(id => (id, AddressableConstant.Format(s.Formats[0], id))))];

    /// <summary>The centre of an icon's grid cell, from the screen's top left in pixels.</summary>
    public static Vector2 CellCenter(int index) =>
        GridOrigin + new Vector2((index % Columns * Cell) + (Cell / 2), (index / Columns * Cell) + (Cell / 2));

    /// <summary>
    /// Returns 2 when there is no content folder, otherwise whatever the developer window returns.
    /// </summary>
    public static int Run(DesktopOptions options)
    {
        using var engine = new EngineHost();
        engine.TargetFrameRate = DesktopApp.FrameRateCap;
        var content = MediaContent.Locate();
        if (content is null)
        {
            Console.Error.WriteLine("The content folder was not found.");
            return 2;
        }

        MediaContent.Install(engine, content);
        // Only registers the builder; the objects are made when the scene of this name is loaded.
        // The content is installed first because Build starts loading icons by address.
        engine.Scenes.RegisterBuilder(Name, _ => Build(engine, content));
        return DeveloperWindow.Show(engine, Name, "Zorvan icons and labels", options);
    }

    private static void Build(EngineHost host, string content)
    {
        var camera = new GameObject(host, "Main Camera", typeof(Camera)) { Tag = Camera.MainCameraTag };
        camera.GetComponent<Camera>()!.BackgroundColor = Background;
        var root = UiFactory.Canvas("Canvas", 0).RectTransform;

        Title(root, "Icons", new Vector2(GridOrigin.X, 24));
        var icons = GridIcons(content);
        for (var i = 0; i < icons.Count; i++)
        {
            var cell = UiFactory.Rect("Cell " + icons[i].Id, root);
            // Half a cell less 4 leaves a margin of 4 on every side. Cell 0 has its centre at (62,
            // 122), so its rectangle starts at (28, 88) and is 68 square.
            PlaceFromTopLeft(cell, CellCenter(i) - new Vector2(Cell / 2 - 4, Cell / 2 - 4), new Vector2(Cell - 8, Cell - 8));
            // Fully transparent until LoadCell sets a sprite and an opaque colour together; an
            // opaque panel would show as a white square while loading.
            var image = UiFactory.Panel("Icon", cell, Color.White with { A = 0f });
            image.RectTransform.Stretch();
            // Not awaited, so the rest of the sheet is built at once. The loads may end in any
            // order, since each one changes only its own image.
            LoadCell(image, icons[i].Address).Forget("Loading icon " + icons[i].Id);
        }

        Title(root, "Leaderboard labels", new Vector2(RowLeft, 24));
        for (var i = 0; i < Rows.Length; i++)
        {
            BuildRow(root, i);
        }

        Title(root, "ภาษาไทย", new Vector2(ThaiBox.X, ThaiBox.Y - 56));
        var thaiPanel = UiFactory.Panel("ThaiPanel", root, new Color(0.97f, 0.96f, 1f));
        // The panel is the text box grown by 12 on each side, here 324 by 204 from (748, 502), so
        // the wrapped lines keep a margin.
        PlaceFromTopLeft(thaiPanel.RectTransform, new Vector2(ThaiBox.X - 12, ThaiBox.Y - 12), new Vector2(ThaiBox.W + 24, ThaiBox.H + 24));
        var thai = UiFactory.Label("Thai", root, ThaiSentence, 28, TextAnchor.UpperLeft);
        PlaceFromTopLeft(thai.RectTransform, new Vector2(ThaiBox.X, ThaiBox.Y), new Vector2(ThaiBox.W, ThaiBox.H));
        thai.Color = new Color(0.12f, 0.12f, 0.24f);
        thai.Wrap = true;

        BuildGauge(root);
    }

    private static void BuildRow(RectTransform root, int index)
    {
        var (rank, name, stroke, shadow) = Rows[index];
        // Picks the artwork by rank first and position second: ranks 1 to 3 get their ordinal, the
        // last entry of Rows gets "_Player", and others, such as rank 7, get the plain picture.
        // The player's row must therefore stay last, and must not hold a top-three rank if it is
        // to look like the player's.
        var suffix = rank is >= 1 and <= 3 ? "_" + NumberToOrdinalConverter.AddOrdinal(rank, true) : index == Rows.Length - 1 ? "_Player" : string.Empty;
        var row = UiFactory.Rect("Row" + rank, root);
        PlaceFromTopLeft(row, new Vector2(RowLeft, RowTop + (index * RowHeight)), new Vector2(480, RowHeight - 8));
        IconImage.Add(row, "listRank" + suffix);
        var badge = UiFactory.Rect("Badge", row);
        // Pinned to the middle of the row's left edge, so it stays centred vertically: 64 high in
        // a row of 66. It covers x 8 to 72, and the ordinal starts at 80.
        badge.AnchorMin = badge.AnchorMax = badge.Pivot = new Vector2(0, 0.5f);
        badge.SizeDelta = new Vector2(64, 64);
        badge.AnchoredPosition = new Vector2(8, 0);
        IconImage.Add(badge, "headRank" + suffix);
        var strokeColor = ColorUtil.TryParseHexColor(stroke);
        var shadowColor = ColorUtil.TryParseHexColor(shadow);

        var number = Effects(UiFactory.Label("RankNumber", badge, rank.ToString(System.Globalization.CultureInfo.InvariantCulture), 30), strokeColor, shadowColor);
        number.Bold = true;
        number.RectTransform.Stretch();
        var ordinal = Effects(UiFactory.Label("Ordinal", row, NumberToOrdinalConverter.AddOrdinal(rank, false), 22, TextAnchor.MiddleLeft), strokeColor, shadowColor);
        LeftOf(ordinal.RectTransform, 80, 40);
        // The name and score take the shadow colour alone. They don't go through Effects, so they
        // get no outline from here and keep the label's own underlay offset.
        var player = UiFactory.Label("Name", row, name, 28, TextAnchor.MiddleLeft);
        player.Underlay = true;
        player.UnderlayColor = shadowColor;
        player.Bold = true;
        LeftOf(player.RectTransform, 124, 220);
        // Made-up times that differ by row: index 1 gives 01:13:137. Right alignment keeps the
        // digits away from the name, whose box ends at 344 while this one starts at 320.
        var score = UiFactory.Label("Score", row, $"01:{10 + (index * 3):00}:{120 + (index * 17):000}", 24, TextAnchor.MiddleRight);
        score.Underlay = true;
        score.UnderlayColor = shadowColor;
        LeftOf(score.RectTransform, 320, 146);
    }

    /// <summary>
    /// Changes the label it is given and returns the same one, so that a call can wrap the label's
    /// creation.
    /// </summary>
    private static UiText Effects(UiText text, Color stroke, Color shadow)
    {
        text.OutlineWidth = 3;
        text.OutlineColor = stroke;
        text.Underlay = true;
        text.UnderlayColor = shadow;
        text.UnderlayOffset = new Vector2(0, 3);
        return text;
    }

    // The race HUD's ring with ticks turned around it, and one bar turned a quarter: turned quads drawn turned.
    private static void BuildGauge(RectTransform root)
    {
        var ring = UiFactory.Rect("Ring", root);
        PlaceFromTopLeft(ring, RingCenter - new Vector2(60, 60), new Vector2(120, 120));
        IconImage.Add(ring, "ring", tint: new Color(1f, 0.78f, 0.18f));
        for (var i = 0; i < 6; i++)
        {
            var holder = UiFactory.Rect("TickTurn" + i, ring);
            holder.Stretch();
            // Turns the whole holder rather than the tick, which carries the tick around the ring.
            // The angle is negative to go clockwise in steps of 60 degrees: 0 is at the top, 1 at
            // two o'clock and 3 at the bottom.
            holder.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -i * MathF.PI / 3);
            var tick = UiFactory.Rect("Tick", holder);
            tick.AnchorMin = tick.AnchorMax = new Vector2(0.5f, 1f);
            tick.Pivot = new Vector2(0.5f, 0.5f);
            tick.SizeDelta = new Vector2(14, 34);
            // Six units in from the holder's top edge, so the tick's centre circles at 60 - 6 = 54
            // from the ring's centre and its outer end, 17 further, sticks out past the edge.
            tick.AnchoredPosition = new Vector2(0, -6);
            // One red tick marks the unturned position, which makes a wrong direction of turning
            // visible.
            IconImage.Add(tick, "tick", tint: i == 0 ? new Color(1f, 0f, 0f) : null);
        }

        // Upright (14 wide, 140 tall) and turned a quarter about its centre, it lies along TurnedBar.
        var bar = UiFactory.Panel("TurnedBar", root, Color.White).RectTransform;
        bar.AnchorMin = bar.AnchorMax = new Vector2(0, 1);
        // A centre pivot keeps the bar's middle in place while it turns, so it is placed by its
        // centre, (1170, 507), instead of through PlaceFromTopLeft.
        bar.Pivot = new Vector2(0.5f, 0.5f);
        bar.SizeDelta = new Vector2(TurnedBar.H, TurnedBar.W);
        bar.AnchoredPosition = new Vector2(TurnedBar.X + (TurnedBar.W / 2), -(TurnedBar.Y + (TurnedBar.H / 2)));
        bar.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
    }

    // Wide pictures (rows, stages) keep their shape inside the square cell.
    private static async Task LoadCell(Image image, string address)
    {
        // The second path names the missing-icon picture. When no sprite comes back at all, the
        // cell stays transparent.
        if (await AddressableIconManager.LoadIconAsync(address, AddressableConstant.Format(AddressableConstant.IconPath, AddressableConstant.MissingIcon)) is not { } sprite)
        {
            return;
        }

        image.Sprite = sprite;
        image.Color = Color.White;
        var (width, height) = (sprite.Rect.Width, sprite.Rect.Height);
        var side = Cell - 8;
        // Shrinks the shorter side to match the picture's shape. A 200 by 100 picture gets 68 * (1
        // - 0.5) / 2 = 17 above and below, so it shows as 68 by 34; a square one gets no inset.
        var inset = width > height
            ? new Vector2(0, side * (1 - (height / (float)width)) / 2)
            : new Vector2(side * (1 - (width / (float)height)) / 2, 0);
        image.RectTransform.OffsetMin = inset;
        // The upper corner's offset is negated because offsets point right and up, so moving
        // inwards from there is negative.
        image.RectTransform.OffsetMax = -inset;
    }

    private static void Title(RectTransform root, string text, Vector2 topLeft)
    {
        var title = UiFactory.Label("Title " + text, root, text, 34, TextAnchor.MiddleLeft);
        title.Bold = true;
        title.OutlineWidth = 3;
        title.OutlineColor = new Color(0.1f, 0.12f, 0.23f);
        title.Underlay = true;
        title.UnderlayColor = new Color(0f, 0f, 0f, 0.45f);
        title.UnderlaySoftness = 2;
        PlaceFromTopLeft(title.RectTransform, topLeft, new Vector2(480, 50));
    }

    /// <summary>
    /// Places a label inside a row: x counts from the parent's left edge, and the anchors span the
    /// parent's height, so a height delta of 0 means as tall as the row.
    /// </summary>
    private static void LeftOf(RectTransform rect, float x, float width)
    {
        rect.AnchorMin = new Vector2(0, 0);
        rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 0.5f);
        rect.SizeDelta = new Vector2(width, 0);
        rect.AnchoredPosition = new Vector2(x, 0);
    }

    // Top-left corner and size against the canvas's top left, in canvas units.
    private static void PlaceFromTopLeft(RectTransform rect, Vector2 topLeft, Vector2 size)
    {
        rect.AnchorMin = rect.AnchorMax = new Vector2(0, 1);
        rect.Pivot = new Vector2(0, 1);
        rect.SizeDelta = size;
        // The y is negated because the canvas's y points up: a top left of (24, 84) becomes (24,
        // -84). The parent's own top left is the origin, so positions on the canvas need the root
        // as parent.
        rect.AnchoredPosition = new Vector2(topLeft.X, -topLeft.Y);
    }
}
