/*
 * Builds a texture of game pictures at construction time and then answers lookups by sprite or id.
 * Define only lists paint jobs; the constructor sorts them, packs them in rows ("shelves") across
 * the left half of a native pixel buffer, paints each with Skia straight into that buffer, records
 * its rectangle and uploads the result. After that the Get overloads read the recorded entries and
 * hand out a plain panel for ids that have none. A GL context must exist from construction until
 * Dispose, and the fonts must be ready beforehand because one picture draws with them.
 */
using System.Runtime.InteropServices;
using Marbleflume.Platform;
using Marbleflume.Scenes;
using Raylib_cs;
using SkiaSharp;

namespace Marbleflume.Desktop;

/// <summary>Where a picture sits in the atlas, and its nine-slice border (source pixels; 0 = stretch whole).</summary>
/// <summary>A picture in the atlas; `Opaque` when every one of its pixels is fully covered, `CentreOpaque` when those of
/// its nine-slice centre are (a panel's face).</summary>
public readonly record struct AtlasSprite(Rectangle Source, float Border, bool Known, bool Opaque = false, bool CentreOpaque = false);

/// <summary>
/// Paints every picture of the game once at start-up into the left half of one texture; the right half is
/// left to the text cache, so the board, its labels and the UI all draw from a single texture.
/// </summary>
public sealed unsafe class SpriteAtlas : IDisposable
{
    public const int Width = 4096;
    public const int Height = 2048;
    public const int SpriteRegionWidth = 2048;
    /// <summary>
    /// Transparent pixels kept between neighbours and along the top and left edges. Bilinear
    /// filtering mixes adjacent texels, so without the gap a scaled sprite could pick up colour
    /// from the picture beside it.
    /// </summary>
    private const int Pad = 3;
    /// <summary>
    /// Define must keep a job with this id, because the constructor looks it up to build the
    /// fallback entry.
    /// </summary>
    private const string FallbackId = "__fallback_panel";

    private readonly Dictionary<string, AtlasSprite> byId = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by object identity, so a hit costs no string hashing and Sprite's own equality is not
    /// consulted. The id is read only on the first lookup of an object. The map also keeps its
    /// sprites alive until it is cleared.
    /// </summary>
    private readonly Dictionary<Sprite, AtlasSprite> byRef = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<string> unknownLogged = new(StringComparer.Ordinal);
    private readonly AtlasSprite fallback;

    public Texture2D Texture { get; }
    public int SpriteCount => byId.Count;

    /// <summary>Paints and uploads. Needs the window's GL context.</summary>
    public SpriteAtlas(FontSet fonts)
    {
        var jobs = new List<Job>();
        var late = new List<Job>();
        Define(jobs, late, fonts);
        // Tallest first packs the shelves tightly. Late pictures come after all the others, into the gaps at the
        // shelves' ends, so adding one moves none of them (where a picture sits decides the last bit of its pixels).
        jobs.Sort((a, b) => b.H != a.H ? b.H.CompareTo(a.H) : b.W.CompareTo(a.W));
        jobs.AddRange(late);

        // 4096 x 2048 x 4 = 33,554,432 bytes, which still fits in an int. Zeroed memory means
        // unpainted areas, including the whole right half, start fully transparent.
        nuint bytes = (nuint)(Width * Height * 4);
        byte* pixels = (byte*)NativeMemory.AllocZeroed(bytes);
        try
        {
            var info = new SKImageInfo(SpriteRegionWidth, Height, SKColorType.Rgba8888, SKAlphaType.Premul);
            // The surface is 2048 pixels wide, but its row stride is that of the full 4096-pixel
            // texture (16,384 bytes). Painting therefore skips over the right half of each row,
            // and no copy is needed before the upload.
            using (var surface = SKSurface.Create(info, (IntPtr)pixels, Width * 4))
            {
                var canvas = surface.Canvas;
                int x = Pad, y = Pad, shelf = 0;
                // Each shelf's top, height and where its free space begins: late pictures fill the gaps left at the shelves' ends.
                var shelves = new List<(int y, int h, int end)>();
                // Paints one job with its top-left corner at (px, py) and records its entry. The
                // painter sees its own origin at 0,0, and the clip keeps it from spilling onto
                // neighbours. When two jobs share an id, both take up space and the one painted
                // last wins the lookup.
                void Place(Job job, int px, int py)
                {
                    canvas.Save();
                    canvas.Translate(px, py);
                    canvas.ClipRect(new SKRect(0, 0, job.W, job.H));
                    // A painter that throws costs only its own picture: the entry is still
                    // recorded, holding whatever was drawn up to then, and start-up goes on.
                    try { job.Paint(canvas, job.W, job.H); }
                    catch (Exception e) { Log.Warning("painting " + job.Id + " failed: " + e.Message); }
                    canvas.Restore();
                    // For the 8 x 8 white square this gives the 2 x 2 block starting 3 pixels in
                    // from its corner.
                    var src = job.Id == SpriteIds.White
                        ? new Rectangle(px + job.W / 2f - 1, py + job.H / 2f - 1, 2, 2) // centre texels only: no edge blending
                        : new Rectangle(px, py, job.W, job.H);
                    // Rounding a fractional border down makes the tested centre slightly larger,
                    // so partly covered texels at its rim are checked too. A border of 0, or one
                    // that leaves no centre, gives false.
                    int b = (int)MathF.Floor(job.Border);
                    bool centre = b > 0 && job.W > 2 * b && job.H > 2 * b && AllOpaque(pixels, px + b, py + b, job.W - 2 * b, job.H - 2 * b);
                    // Opacity is measured from the painted pixels, not declared by the job, so
                    // changing a painter updates the flags by itself. It can be read here because
                    // a raster surface draws directly into the buffer.
                    byId[job.Id] = new AtlasSprite(src, job.Border, true, job.Id != SpriteIds.White && AllOpaque(pixels, px, py, job.W, job.H), centre);
                }
                foreach (var job in jobs)
                {
                    // Takes the first closed shelf, from the top, that is high enough and has
                    // room. With free space starting at 1900, a 128-wide picture needs 1900 + 128
                    // + 3 = 2031, which is within 2048. The shelf still being filled is not in
                    // this list; a late picture reaches it through the ordinary path below.
                    int gap = job.Late ? shelves.FindIndex(sh => job.H <= sh.h && sh.end + job.W + Pad <= SpriteRegionWidth) : -1;
                    if (gap >= 0)
                    {
                        var sh = shelves[gap];
                        Place(job, sh.end, sh.y);
                        shelves[gap] = sh with { end = sh.end + job.W + Pad };
                        continue;
                    }
                    // Closes the shelf when the next picture would cross into the right half. For
                    // example, a shelf of only 96-wide pictures starts at 3 and advances 99 each
                    // time, so it holds 20 and closes with its free space at 1983.
                    if (x + job.W + Pad > SpriteRegionWidth) { shelves.Add((y, shelf, x)); x = Pad; y += shelf + Pad; shelf = 0; }
                    // Running out of rows ends the packing altogether. Jobs not yet reached get no
                    // entry, so Get answers their ids with the fallback panel.
                    if (y + job.H + Pad > Height) { Log.Warning("sprite atlas full at " + job.Id); break; }
                    Place(job, x, y);
                    x += job.W + Pad;
                    // Among sorted jobs the first on a shelf is the tallest; the maximum matters
                    // when a late picture lands here and is taller than what precedes it.
                    shelf = Math.Max(shelf, job.H);
                }
                canvas.Flush();
                Log.Debug($"sprite atlas: {byId.Count} pictures, {y + shelf} of {Height} rows used");
            }
            // Only describes the buffer to Raylib. The channel order has to match the Rgba8888
            // surface above, and the colours in it are premultiplied by alpha.
            var image = new Image { Data = pixels, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Texture = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(Texture, TextureFilter.Bilinear);
        }
        finally
        {
            // The upload has copied the pixels to the GPU by now. The memory came from
            // NativeMemory, so it is released here and not through Raylib's UnloadImage.
            NativeMemory.Free(pixels);
        }
        var f = byId[FallbackId];
        fallback = f with { Known = false };
    }

    /// <summary>The atlas entry for a sprite; unknown ids get the plain rounded panel (logged once).</summary>
    public AtlasSprite Get(Sprite sprite)
    {
        // Fallback results are cached here as well, so an unknown sprite goes through the id
        // lookup just once until the map is cleared.
        if (byRef.TryGetValue(sprite, out var s)) return s;
        s = Get(sprite.Id);
        // Games that make a new Sprite object per change would grow this without bound.
        if (byRef.Count > 8192) byRef.Clear();
        // The size test runs before this insert, so the map peaks at 8193 entries. Clearing loses
        // nothing but speed, since byId can answer again.
        byRef[sprite] = s;
        return s;
    }

    public AtlasSprite Get(string id)
    {
        if (byId.TryGetValue(id, out var s)) return s;
        if (unknownLogged.Add(id)) Log.Warning("no picture for sprite id '" + id + "'; drawing a plain panel");
        return fallback;
    }

    /// <summary>
    /// Unlike Get, this neither logs nor substitutes, so it suits probing for an optional picture.
    /// </summary>
    public bool Has(string id) => byId.ContainsKey(id);

    /// <summary>Writes the whole atlas (sprites and cached texts) to a PNG, for checking the pictures.</summary>
    public void Export(string path)
    {
        // Reads the texture back from the GPU, which is why texts added after construction show
        // up. The returned image is a separate CPU copy and must be unloaded.
        var image = Raylib.LoadImageFromTexture(Texture);
        Raylib.ExportImage(image, path);
        Raylib.UnloadImage(image);
    }

    /// <summary>
    /// The text cache shares this texture, so nothing may draw from either half afterwards.
    /// </summary>
    public void Dispose() => Raylib.UnloadTexture(Texture);

    /// <summary>True when every pixel of the rectangle has full alpha, so it may be drawn without blending.</summary>
    private static bool AllOpaque(byte* pixels, int x, int y, int w, int h)
    {
        for (int r = 0; r < h; r++)
        {
            // Points at the alpha byte of the row's first pixel. For x = 3, y = 3 the offset is (3
            // x 4096 + 3) x 4 + 3 = 49,167; stepping by 4 then visits alpha bytes only.
            byte* row = pixels + ((long)(y + r) * Width + x) * 4 + 3;
            for (int c = 0; c < w; c++) if (row[c * 4] != 255) return false;
        }
        return true;
    }

    /// <summary>
    /// W, H and Border are in atlas pixels. Late enables the search for gaps, while the list a job
    /// is in decides its turn, so a late job needs both the flag and a place in the late list.
    /// </summary>
    private sealed record Job(string Id, int W, int H, float Border, Action<SKCanvas, int, int> Paint, bool Late = false);

    /// <summary>
    /// Lists the jobs without painting anything. A picture given to Add is sorted among the others
    /// and can shift them; appending to the end of late leaves the earlier ones where they are.
    /// </summary>
    private static void Define(List<Job> jobs, List<Job> late, FontSet fonts)
    {
        const int B = 96; // pixels per world unit for board pictures
        void Add(string id, int w, int h, Action<SKCanvas, int, int> paint, float border = 0) => jobs.Add(new Job(id, w, h, border, paint));

        for (int i = 0; i < 6; i++)
        {
            // The lambdas run after the loop has ended, and a for variable is shared by all its
            // iterations. Without this copy each painter would receive 6. The same applies to the
            // copies in the loops below.
            int k = i;
            Add(SpriteIds.Ball(k), B, B, (c, w, h) => SpritePainter.Bubble(c, w, h, k));
            Add(SpriteIds.Duet(k), B, B, (c, w, h) => SpritePainter.Duet(c, w, h, k));
            Add("symbol_" + k, B, B, (c, w, h) => SpritePainter.Symbol(c, w, h, k));
        }
        Add(SpriteIds.SpecialBall(0), B, B, SpritePainter.Bomb);
        Add(SpriteIds.SpecialBall(1), B, B, SpritePainter.RainbowBall);
        Add(SpriteIds.SpecialBall(2), B, B, SpritePainter.LightningBall);
        Add(SpriteIds.SpecialBall(3), B, B, SpritePainter.LaserBall);
        Add(SpriteIds.Base(0), B, B, SpritePainter.StoneBlock);
        Add(SpriteIds.Base(1), B, B, SpritePainter.MetalBlock);
        Add(SpriteIds.Base(3), B, B, SpritePainter.BlackHole);
        // Drawn 4% past each edge: at 96 pixels it spans -3.84 to 99.84, and the clip in Place
        // trims the overhang so that the cloud fills its cell.
        Add(SpriteIds.Base(4), B, B, (c, w, h) => SpritePainter.CloudPuffs(c, -w * 0.04f, -h * 0.04f, w * 1.08f, h * 1.08f));
        for (int s = 0; s <= 22; s++)
        {
            // Overlays without a painter get no job, so no blank picture is stored for them.
            if (!SpritePainter.IsOverlayPainted(s)) continue;
            int k = s;
            Add(SpriteIds.Overlay(k), B, B, (c, w, h) => SpritePainter.Overlay(c, w, h, k));
        }
        Add(SpriteIds.BlackHole, B, B, SpritePainter.BlackHole);
        Add(SpriteIds.CellOutline, B, B, SpritePainter.CellOutline);
        Add(SpriteIds.GuideDot, 32, 32, (c, w, h) => SpritePainter.SoftDot(c, w, h, 0.55f));
        Add(SpriteIds.PopParticle, 32, 32, (c, w, h) => SpritePainter.SoftDot(c, w, h, 0.2f));
        // The radius is 46.5 in a 96-pixel cell, leaving 1.5 pixels on each side for the smoothed
        // edge.
        Add(SpriteIds.GrayBubble, B, B, (c, w, h) => SpritePainter.Ball(c, w / 2f, h / 2f, w / 2f - 1.5f, new SKColor(0x9A, 0x9C, 0xA8)));
        Add(SpriteIds.Star, B, B, (c, w, h) => SpritePainter.StarShape(c, w, h, true));
        Add(SpriteIds.StarEmpty, B, B, (c, w, h) => SpritePainter.StarShape(c, w, h, false));
        Add(SpriteIds.Coin, B, B, SpritePainter.Coin);
        Add(SpriteIds.Wall, 32, 128, SpritePainter.Wall);
        Add(SpriteIds.Shooter, 192, 128, SpritePainter.Shooter);
        Add(SpriteIds.LauncherBarrel, SpritePainter.BarrelWidth, SpritePainter.BarrelHeight, SpritePainter.LauncherBarrel);
        // These bypass Add, because they need the Late flag and must stay out of the sorted list.
        late.Add(new Job(SpriteIds.LauncherHub, SpritePainter.HubSize, SpritePainter.HubSize, 0, SpritePainter.LauncherHub, true));
        late.Add(new Job(SpriteIds.LauncherTube, SpritePainter.TubeWidth, SpritePainter.TubeHeight, 0, SpritePainter.LauncherTube, true));
        Add(SpriteIds.Lock, B, B, SpritePainter.Lock);
        Add(SpriteIds.Gift, 128, 128, SpritePainter.Gift);
        Add(SpriteIds.Hand, 128, 128, SpritePainter.Hand);
        Add(SpriteIds.Cloud, 256, 128, (c, w, h) => SpritePainter.CloudPuffs(c, 0, 0, w, h));
        Add(SpriteIds.WheelDisc, 512, 512, SpritePainter.WheelDisc);
        Add(SpriteIds.WheelPointer, 96, 128, SpritePainter.WheelPointer);
        Add(SpriteIds.WheelHub, 128, 128, SpritePainter.WheelHub);
        Add(SpriteIds.CalendarIcon, 128, 128, SpritePainter.CalendarIcon);
        Add(SpriteIds.WheelIcon, 128, 128, SpritePainter.WheelIcon);
        Add(SpriteIds.VideoIcon, 128, 128, SpritePainter.VideoIcon);
        Add(SpriteIds.MissionIcon, 128, 128, SpritePainter.MissionIcon);
        Add(SpriteIds.CheckBadge, 96, 96, SpritePainter.CheckMark);
        Add(SpriteIds.Glow, 256, 256, SpritePainter.Glow);
        Add(SpriteIds.ClockIcon, 96, 96, SpritePainter.ClockIcon);
        for (int i = 0; i < 4; i++)
        {
            int k = i;
            Add(SpriteIds.LevelOutline(k), 128, 128, (c, w, h) => SpritePainter.LevelOutline(c, w, h, k));
            Add(SpriteIds.Reborn(k), 256, 256, (c, w, h) => SpritePainter.Reborn(c, w, h, k));
        }
        // Clear obeys the clip set in Place; that is what confines it to these 8 x 8 pixels.
        Add(SpriteIds.White, 8, 8, (c, w, h) => c.Clear(SKColors.White));
        Add(SpriteIds.GameBackground, 360, 640, SpritePainter.GameBackground);
        Add(SpriteIds.MapBackground, 360, 640, SpritePainter.MapBackground);
        Add(SpriteIds.Splash, 360, 640, (c, w, h) => SpritePainter.Splash(c, w, h, fonts.Primary(FontStyleKind.Display)));

        // Each theme adds five pictures: a background, a map ground and three decorations. More
        // themes therefore use up atlas rows.
        for (int t = 0; t < SpritePainter.ThemeCount; t++)
        {
            int k = t;
            // Soft pictures: painted small and stretched, they read as depth behind the crisp board.
            Add(SpriteIds.PlayBackground(k), 180, 320, (c, w, h) => SpritePainter.PlayBackground(c, w, h, k));
            Add(SpriteIds.MapGround(k), 120, 224, (c, w, h) => SpritePainter.MapGround(c, w, h, k));
            for (int d = 0; d < 3; d++)
            {
                int j = d;
                Add(SpriteIds.MapDecor(k, j), 112, 112, (c, w, h) => SpritePainter.Decoration(c, w, h, k, j));
            }
        }
        Add(SpriteIds.GroundEdge, 256, 32, SpritePainter.GroundEdge);
        Add(SpriteIds.PathSegment, 128, 48, SpritePainter.PathSegment);
        Add(SpriteIds.ChapterSign, 160, 96, SpritePainter.ChapterSign, 30);
        Add(SpriteIds.Sparkle, 64, 64, SpritePainter.Sparkle);
        Add(SpriteIds.Confetti, 24, 16, SpritePainter.Confetti);

        const int shadow = SpritePainter.PanelShadow;
        // The border is built from the same 40 that is passed to the painter plus the shadow, so
        // change them together. At 192 pixels wide, a centre remains only while the border stays
        // below 96.
        Add(SpriteIds.Panel, 192, 192, (c, w, h) => SpritePainter.Panel(c, w, h, 40,
            new SKColor(0xFF, 0xC8, 0x58), new SKColor(0xD8, 0x7A, 0x20), new SKColor(0xFF, 0xFB, 0xEE), new SKColor(0xFF, 0xE8, 0xC4)), 40 + shadow + 6);
        // The face colours here have alpha 0xF0, 240 of 255. PanelDarkSolid repeats the same RGB
        // values with full alpha.
        Add(SpriteIds.PanelDark, 192, 192, (c, w, h) => SpritePainter.Panel(c, w, h, 40,
            new SKColor(0x6A, 0x5C, 0xD8), new SKColor(0x3A, 0x2C, 0x98), new SKColor(0x2A, 0x22, 0x6C, 0xF0), new SKColor(0x1A, 0x14, 0x48, 0xF0)), 40 + shadow + 6);
        Add(SpriteIds.PanelDarkSolid, 192, 192, (c, w, h) => SpritePainter.Panel(c, w, h, 40,
            new SKColor(0x6A, 0x5C, 0xD8), new SKColor(0x3A, 0x2C, 0x98), new SKColor(0x2A, 0x22, 0x6C), new SKColor(0x1A, 0x14, 0x48)), 40 + shadow + 6);
        Add(FallbackId, 128, 128, (c, w, h) => SpritePainter.Panel(c, w, h, 28,
            new SKColor(0xB8, 0xC0, 0xD8), new SKColor(0x80, 0x88, 0xA8), new SKColor(0xF4, 0xF6, 0xFC), new SKColor(0xD8, 0xDC, 0xEC), 0.35f), 28 + shadow + 4);
        Add(SpriteIds.ButtonGreen, 176, 128, (c, w, h) => SpritePainter.Button(c, w, h, new SKColor(0x4C, 0xC8, 0x38), 38), 50);
        Add(SpriteIds.ButtonBlue, 176, 128, (c, w, h) => SpritePainter.Button(c, w, h, new SKColor(0x2E, 0x8C, 0xF0), 38), 50);
        Add(SpriteIds.ButtonRed, 176, 128, (c, w, h) => SpritePainter.Button(c, w, h, new SKColor(0xF0, 0x44, 0x4C), 38), 50);
        Add(SpriteIds.ButtonYellow, 176, 128, (c, w, h) => SpritePainter.Button(c, w, h, new SKColor(0xFF, 0xC0, 0x20), 38), 50);
        // A border of 63 on 128 pixels leaves a centre of just 2 x 2, so nearly the whole picture
        // belongs to the corners.
        Add(SpriteIds.ButtonRound, 128, 128, (c, w, h) => SpritePainter.Button(c, w, h, new SKColor(0xFF, 0x8A, 0x20), 52), 63);
        // The border of 23 leaves 82 x 2 pixels to stretch, so the height cannot shrink below 46
        // without the end caps being squeezed.
        Add(SpriteIds.Bar, 128, 48, (c, w, h) => SpritePainter.Bar(c, w, h, false), 23);
        Add(SpriteIds.BarFill, 128, 48, (c, w, h) => SpritePainter.Bar(c, w, h, true), 23);
        Add(SpriteIds.Gear, 128, 128, SpritePainter.Gear);
        Add(SpriteIds.SwitchOn, 176, 96, (c, w, h) => SpritePainter.Switch(c, w, h, true));
        Add(SpriteIds.SwitchOff, 176, 96, (c, w, h) => SpritePainter.Switch(c, w, h, false));
        Add(SpriteIds.Check, 96, 96, SpritePainter.Check);
    }
}
