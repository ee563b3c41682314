using System.Numerics;

namespace Busline.Engine;

/// <summary>Routes the pointer, touches, keyboard and gamepad to the UI: the topmost shown, enabled element gets the press.</summary>
public sealed class UISystem
{
    readonly World world;
    readonly List<Canvas> canvases = new();
    readonly List<UiVisual> walk = new();
    int sizedFor = -1;
    readonly List<Pressable> focusables = new();
    Pressable? pressed;
    Pressable? hovered;
    // the second click of a quick double-click must not land on what the first one opened in its place (a double-click
    // on "Missions" would start the mission under the pointer in the list that replaced the button)
    const double DoubleClickSeconds = 0.3;
    double goneByClickAt = double.NegativeInfinity;

    internal UISystem(World world) { this.world = world; }

    /// <summary>The element with keyboard or gamepad focus, if any.</summary>
    public Pressable? Focus { get; private set; }

    /// <summary>Arrow keys move the focus (off while arrows drive the bus).</summary>
    public bool ArrowNavigation { get; set; } = true;

    /// <summary>Raised whenever a button or toggle is activated (for the click sound).</summary>
    public event Action<Pressable>? Clicked;

    /// <summary>Activations so far (tests and scripts watch it).</summary>
    public int ClickCount { get; private set; }

    internal void NotifyClick(Pressable s) { ClickCount++; Clicked?.Invoke(s); }

    /// <summary>Raised when keys or the gamepad move the focus to another element (for the focus sound).</summary>
    public event Action<Pressable>? FocusMoved;

    void FocusTo(Pressable next)
    {
        if (next == Focus) return;
        Focus = next;
        FocusMoved?.Invoke(next);
    }

    /// <summary>Gives focus to an element (null clears it).</summary>
    public void SetFocus(Pressable? s) => Focus = s;

    internal void Process()
    {
        var input = world.Input;
        if (Focus is not null && !Focus.CanInteract) Focus = null;

        // scripted clicks land here so they see this frame's first-frame calls, as a player's click would
        var queued = input.QueuedClicks;
        for (int i = 0; i < queued.Count; i++)
        {
            var target = FindClickable(queued[i].Name);
            if (target is not null && !Click(target)) target = null;
            queued[i].Done?.Invoke(target);
        }
        queued.Clear();

        // pointer: mouse, or the first touch
        bool down = input.WasMousePressed(0), held = input.IsMouseHeld(0), up = input.WasMouseReleased(0);
        var pos = input.PointerPosition;
        if (input.TouchCount > 0 && !input.IsMouseHeld(0) && !input.WasMouseReleased(0))
        {
            var t = input.Touches[0];
            pos = t.Position;
            down = t.Stage == TouchStage.Began;
            held = t.Stage is TouchStage.Moved or TouchStage.Stationary;
            up = t.Stage is TouchStage.Ended or TouchStage.Canceled;
        }

        if (down || up || input.PointerDelta != Vector2.Zero || (held && pressed is not null))
        {
            var hit = SelectableAt(pos);
            if (hovered is not null && hovered != hit) hovered.Hovered = false;
            hovered = hit;
            if (hit is not null) hit.Hovered = true;

            if (down && hit is not null && !FallsThrough())
            {
                pressed = hit;
                hit.Pressed = true;
                if (hit is Slider) DragSlider(hit, pos);
            }
            else if ((held || up) && pressed is Slider && pressed.CanInteract) DragSlider(pressed, pos); // the release frame may still have moved

            if (up && pressed is not null)
            {
                var p = pressed;
                p.Pressed = false;
                pressed = null;
                if (p == hit && p.CanInteract && p is not Slider)
                {
                    p.Activate();
                    if (!(p.IsLive() && p.CanInteract)) goneByClickAt = world.Time.RealClock;
                }
            }
        }
        if (pressed is not null && !pressed.CanInteract) { pressed.Pressed = false; pressed = null; }

        // keyboard and gamepad focus
        bool shift = input.IsHeld(Key.LeftShift) || input.IsHeld(Key.RightShift);
        if (input.WasPressed(Key.Tab)) MoveFocusInOrder(shift ? -1 : 1);
        if (ArrowNavigation)
        {
            if (input.WasPressed(Key.Down) || input.WasPadPressed(PadButton.DPadDown)) MoveFocusSpatial(new Vector2(0, 1));
            if (input.WasPressed(Key.Up) || input.WasPadPressed(PadButton.DPadUp)) MoveFocusSpatial(new Vector2(0, -1));
            bool left = input.WasPressed(Key.Left) || input.WasPadPressed(PadButton.DPadLeft);
            bool right = input.WasPressed(Key.Right) || input.WasPadPressed(PadButton.DPadRight);
            if (left && !(Focus?.Nudge(-1) ?? false)) MoveFocusSpatial(new Vector2(-1, 0));
            if (right && !(Focus?.Nudge(1) ?? false)) MoveFocusSpatial(new Vector2(1, 0));
        }
        if (Focus is not null && Focus.CanInteract && (input.WasPressed(Key.Enter) || input.WasPadPressed(PadButton.South)))
            Focus.Activate();
    }

    // a press soon after a click that took its own element away (closed or replaced its panel) belongs to that click
    bool FallsThrough() => world.Time.RealClock - goneByClickAt < DoubleClickSeconds;

    static void DragSlider(Pressable s, Vector2 pos)
    {
        var rt = s.GetComponent<UiRect>();
        if (rt is null) return;
        var r = rt.GetScreenRect();
        if (r.Z <= 0) return;
        s.DragTo((pos.X - r.X) / r.Z);
    }

    /// <summary>Activates the shown, enabled element of an object as a click would; false when it cannot be clicked.</summary>
    public bool Click(SceneObject go)
    {
        if (!go.IsLive() || !go.IsShown) return false;
        var s = go.GetComponent<Pressable>();
        if (s is null || !s.CanInteract) return false;
        s.Activate();
        return true;
    }

    /// <summary>The first object with the name whose element is shown, enabled and interactable, or null.</summary>
    public SceneObject? FindClickable(string name)
    {
        var objs = world.Objects;
        for (int i = 0; i < objs.Count; i++)
        {
            var go = objs[i];
            if (!go.IsLive() || !go.IsShown || go.Name != name) continue;
            var s = go.GetComponent<Pressable>();
            if (s is not null && s.CanInteract) return go;
        }
        return null;
    }

    /// <summary>The topmost shown graphic under a screen point, or null.</summary>
    public UiVisual? GraphicAt(Vector2 screen)
    {
        CollectGraphics();
        for (int i = walk.Count - 1; i >= 0; i--)
        {
            var g = walk[i];
            if (!g.BlocksPointer) continue;
            var rt = g.GetComponent<UiRect>();
            if (rt is null) continue;
            var r = rt.GetScreenRect();
            if (screen.X >= r.X && screen.X < r.X + r.Z && screen.Y >= r.Y && screen.Y < r.Y + r.W) return g;
        }
        return null;
    }

    /// <summary>The element the pointer would press at a screen point (null when none, or when a panel blocks it).</summary>
    public Pressable? SelectableAt(Vector2 screen)
    {
        var g = GraphicAt(screen);
        if (g is null) return null;
        var s = g.FindAbove<Pressable>();
        return s is not null && s.CanInteract ? s : null;
    }

    /// <summary>Every shown graphic in drawing order (back to front), canvases by sort order.</summary>
    public IReadOnlyList<UiVisual> DrawOrder() { CollectGraphics(); return walk; }

    void CollectGraphics()
    {
        if (world.Scenes.LoadCount != sizedFor)
        {
            // sized for every visual of the new scene, shown or hidden: a card that shows later does not grow the list
            sizedFor = world.Scenes.LoadCount;
            walk.Clear();
            world.FindAll(walk, includeInactive: true);
            walk.EnsureCapacity(walk.Count + 64);
            canvases.Clear();
            world.FindAll(canvases, includeInactive: true);
            canvases.EnsureCapacity(canvases.Count + 8);
        }
        walk.Clear();
        canvases.Clear();
        world.FindAll(canvases);
        // few canvases: insertion sort keeps it allocation-free and stable
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i]; int j = i - 1;
            while (j >= 0 && canvases[j].SortOrder > c.SortOrder) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }
        for (int i = 0; i < canvases.Count; i++) Collect(canvases[i].Transform);
    }

    void Collect(Transform t)
    {
        var go = t.Owner;
        if (!go.IsShown) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UiVisual g && g.Enabled && !g.Destroyed) walk.Add(g);
        var ch = t.Children;
        for (int i = 0; i < ch.Count; i++) Collect(ch[i]);
    }

    void CollectFocusables()
    {
        focusables.Clear();
        CollectGraphics();
        for (int i = 0; i < walk.Count; i++)
        {
            var s = walk[i].GetComponent<Pressable>();
            if (s is not null && s.CanInteract && !focusables.Contains(s)) focusables.Add(s);
        }
        // only what the pointer could reach: a modal panel keeps the focus inside itself
        int keep = 0;
        for (int i = 0; i < focusables.Count; i++)
        {
            var s = focusables[i];
            if (Reachable(s)) focusables[keep++] = s;
        }
        focusables.RemoveRange(keep, focusables.Count - keep);
    }

    bool Reachable(Pressable s)
    {
        var rt = s.GetComponent<UiRect>();
        if (rt is null) return false;
        var r = rt.GetScreenRect();
        // any point of a 4 x 4 grid over it: a partly covered element still counts, a covered one does not
        for (int k = 0; k < 16; k++)
        {
            float fx = 0.125f + 0.25f * (k & 3), fy = 0.125f + 0.25f * (k >> 2);
            if (SelectableAt(new Vector2(r.X + r.Z * fx, r.Y + r.W * fy)) == s) return true;
        }
        return false;
    }

    static Vector2 Center(Pressable s)
    {
        var rt = s.GetComponent<UiRect>();
        if (rt is null) return Vector2.Zero;
        var r = rt.GetScreenRect();
        return new Vector2(r.X + r.Z / 2, r.Y + r.W / 2);
    }

    void MoveFocusInOrder(int dir)
    {
        CollectFocusables();
        if (focusables.Count == 0) { Focus = null; return; }
        // reading order: rows top to bottom, then left to right
        focusables.Sort(static (a, b) =>
        {
            var ca = Center(a); var cb = Center(b);
            if (MathF.Abs(ca.Y - cb.Y) > 12f) return ca.Y.CompareTo(cb.Y);
            return ca.X.CompareTo(cb.X);
        });
        int i = Focus is null ? (dir > 0 ? -1 : 0) : focusables.IndexOf(Focus);
        i = ((i + dir) % focusables.Count + focusables.Count) % focusables.Count;
        FocusTo(focusables[i]);
    }

    void MoveFocusSpatial(Vector2 dir)
    {
        CollectFocusables();
        if (focusables.Count == 0) { Focus = null; return; }
        if (Focus is null || !focusables.Contains(Focus)) { MoveFocusInOrder(1); return; }
        var from = Center(Focus);
        Pressable? best = null; float bestScore = float.MaxValue;
        foreach (var s in focusables)
        {
            if (s == Focus) continue;
            var d = Center(s) - from;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float across = MathF.Abs(d.X * dir.Y - d.Y * dir.X);
            float score = along + across * 2f;
            if (score < bestScore) { bestScore = score; best = s; }
        }
        if (best is not null) FocusTo(best);
    }
}
