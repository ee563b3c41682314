using System.Numerics;
using Busline.Engine;

namespace Busline.Game.Line;

/// <summary>Keeps Line 1's board, doors button, display and hint apart from the driving controls at every screen and
/// HUD size.</summary>
/// <remarks>The right-hand column holds the camera button, the board and, above the pedals, the doors button. Where it
/// is too short for all of them (large HUD sizes with the on-screen pedals on a wide screen) the doors button goes to
/// the top row beside the camera button, the display narrows to keep clear of it, and the board shrinks just enough
/// to stand above the pedals. Laid out again only when the canvas size or the controls change.</remarks>
public sealed class LineHudLayout : Component, ILateInFrame
{
    /// <summary>The timetable board (its children scale with it).</summary>
    public UiRect Board = null!;
    /// <summary>The doors' button.</summary>
    public UiRect Doors = null!;
    /// <summary>The bus's display with the announcements.</summary>
    public UiRect Display = null!;
    /// <summary>The short hints' plate.</summary>
    public UiRect Hint = null!;
    /// <summary>The driving controls (whether the pedals show).</summary>
    public Vehicles.DrivingOverlay? Controls;

    /// <summary>The board's size at full scale.</summary>
    public static readonly Vector2 BoardSize = new(330, 196);
    const float Edge = 20f, Gap = 12f, CameraBottom = 84f, BoardTop = 100f;
    const float PedalsTop = 250f, DisplayWidth = 560f, HintTop = 138f;

    UiRect[] parts = Array.Empty<UiRect>();
    Vector2[] partOffsets = Array.Empty<Vector2>(), partSizes = Array.Empty<Vector2>();
    Text[] texts = Array.Empty<Text>();
    float[] fonts = Array.Empty<float>();
    Image[] plates = Array.Empty<Image>();
    float[] radii = Array.Empty<float>();
    Canvas? canvas;
    Vector2 laidFor = new(-1, -1);
    int laidPedals = -1;

    /// <summary>The board's scale now (1 where the column has room).</summary>
    public float BoardScale { get; private set; } = 1f;

    /// <inheritdoc/>
    protected override void BeforeFirstFrame()
    {
        canvas = GetComponent<Canvas>() ?? FindAbove<Canvas>();
        // the board's insides as built: they are scaled from these
        var rects = new List<UiRect>();
        Board.Owner.FindAllBelow(rects, includeInactive: true);
        rects.Remove(Board);
        parts = rects.ToArray();
        partOffsets = new Vector2[parts.Length];
        partSizes = new Vector2[parts.Length];
        for (int i = 0; i < parts.Length; i++) { partOffsets[i] = parts[i].Offset; partSizes[i] = parts[i].Size; }
        var t = new List<Text>();
        Board.Owner.FindAllBelow(t, includeInactive: true);
        texts = t.ToArray();
        fonts = new float[texts.Length];
        for (int i = 0; i < texts.Length; i++) fonts[i] = texts[i].FontSize;
        var p = new List<Image>();
        Board.Owner.FindAllBelow(p, includeInactive: true);
        plates = p.ToArray();
        radii = new float[plates.Length];
        for (int i = 0; i < plates.Length; i++) radii[i] = plates[i].CornerRadius;
    }

    /// <inheritdoc/>
    public void LateInFrame()
    {
        if (canvas is null) return;
        var size = canvas.Size;
        int pedals = Controls is not null && Controls.ControlsShown ? 1 : 0;
        if (size == laidFor && pedals == laidPedals) return;
        laidFor = size;
        laidPedals = pedals;
        Lay(size.X, size.Y, pedals == 1);
    }

    void Lay(float w, float h, bool pedals)
    {
        var doorsSize = Doors.Size;
        float doorsLift = pedals ? PedalsTop + Gap : Edge;
        float boardRoom = h - doorsLift - doorsSize.Y - Gap - BoardTop;
        bool crowded = boardRoom < BoardSize.Y;
        float k = 1f;
        float right = w - CameraBottom - 10f; // the display's right limit: the camera button
        if (crowded)
        {
            // beside the camera button, and the board stands in the column alone above the controls
            Doors.At(Ui.TopRight, new Vector2(-(Edge + 64f + Gap), Edge), doorsSize);
            right = w - (Edge + 64f + Gap) - doorsSize.X - 10f;
            k = Math.Clamp((h - doorsLift - BoardTop) / BoardSize.Y, 0.5f, 1f);
        }
        else Doors.At(Ui.BottomRight, new Vector2(-Edge, -doorsLift), doorsSize);
        ScaleBoard(k);

        // the display: centred where it can be, between the pause button and whatever stands top right
        Centre(Display, CameraBottom + 10f, right, DisplayWidth, Display.Offset.Y);
        // the hint: clear of the board on its right
        Centre(Hint, Edge, w - Edge - BoardSize.X * k - Gap, DisplayWidth, HintTop);
    }

    void Centre(UiRect r, float left, float right, float width, float top)
    {
        float room = MathF.Max(0f, right - left);
        float wd = MathF.Min(width, room);
        float w = canvas!.Size.X;
        float centre = Math.Clamp(w * 0.5f, left + wd * 0.5f, MathF.Max(left + wd * 0.5f, right - wd * 0.5f));
        r.At(Ui.Top, new Vector2(centre - w * 0.5f, top), new Vector2(wd, r.Size.Y));
    }

    void ScaleBoard(float k)
    {
        BoardScale = k;
        Board.At(Ui.TopRight, new Vector2(-Edge, BoardTop), BoardSize * k);
        for (int i = 0; i < parts.Length; i++) { parts[i].Offset = partOffsets[i] * k; parts[i].Size = partSizes[i] * k; }
        for (int i = 0; i < texts.Length; i++) texts[i].FontSize = fonts[i] * k;
        for (int i = 0; i < plates.Length; i++) plates[i].CornerRadius = radii[i] * k;
    }
}
