using Raylib_cs;

namespace Engine;

/// <summary>The window's mouse, wheel, keys and typed characters.</summary>
internal sealed class RaylibInputSource : IBackendInputSource
{
    private static readonly KeyCode[] Tracked = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).Distinct().ToArray();
    private readonly bool[] _wasDown = new bool[3];

    public void Fill(InputSnapshot s)
    {
        int h = Raylib.GetRenderHeight();
        var p = Raylib.GetMousePosition();
        var pos = new Vector2(p.X, h - 1 - p.Y);
        s.mouseDelta = pos - s.mousePosition;
        s.mousePosition = pos;
        var w = Raylib.GetMouseWheelMoveV();
        s.scrollDelta = new Vector2(w.X, w.Y);
        for (int i = 0; i < 3; i++)
        {
            var b = (Raylib_cs.MouseButton)i;
            bool down = Raylib.IsMouseButtonDown(b);
            // Transitions between two polls are queued in order; a press that was also released since
            // the last poll still shows as pressed-and-released when the window layer reports it.
            if (Raylib.IsMouseButtonPressed(b) || (down && !_wasDown[i])) s.buttonEvents.Add(new((MouseButton)i, true, pos));
            if (Raylib.IsMouseButtonReleased(b) || (!down && _wasDown[i])) s.buttonEvents.Add(new((MouseButton)i, false, pos));
            _wasDown[i] = down;
            s.buttonsHeld[i] = down;
        }
        s.keysHeld.Clear();
        foreach (var k in Tracked)
        {
            var rk = (KeyboardKey)(int)k;
            if (Raylib.IsKeyDown(rk)) s.keysHeld.Add(k);
            if (Raylib.IsKeyPressed(rk)) { s.keysDown.Add(k); s.keysRepeated.Add(k); }
            else if (Raylib.IsKeyPressedRepeat(rk)) s.keysRepeated.Add(k);
            if (Raylib.IsKeyReleased(rk)) s.keysUp.Add(k);
        }
        // A key pressed and released between two polls is only in raylib's queue of pressed keys: it still counts.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
            if (Enum.IsDefined(typeof(KeyCode), k) && s.keysDown.Add((KeyCode)k)) s.keysRepeated.Add((KeyCode)k);
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) s.chars.Add(c);
    }
}
