using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace PictureCards.Platform.Raylib;

/// <summary>
/// Turns the window's mouse (and the touch the system maps onto it) into canvas pointer events, and its
/// keys into key presses, and its wheel into wheel turns at the pointer. raylib reports the state as of its last poll, so a pointer that moved and was
/// released between two polls arrives as one release at the new place.
/// </summary>
internal sealed class WindowInput
{
    private bool _down;
    private Vector2 _last;

    /// <summary>Queues what happened since the last poll; true when F11 (full screen on or off) was pressed.</summary>
    public bool Poll(InputRouter router, Letterbox box)
    {
        var p = box.ToCanvas(RL.GetMousePosition());
        var held = RL.IsMouseButtonDown(MouseButton.Left);
        if (!_down && RL.IsMouseButtonPressed(MouseButton.Left))
        {
            _down = true;
            _last = p;
            router.Enqueue(InputEvent.Pointer(PointerPhase.Down, p));
        }
        else if (_down && held && p != _last)
        {
            _last = p;
            router.Enqueue(InputEvent.Pointer(PointerPhase.Move, p));
        }
        if (_down && !held)
        {
            _down = false;
            router.Enqueue(InputEvent.Pointer(PointerPhase.Up, p));
        }
        var wheel = RL.GetMouseWheelMove();
        if (wheel != 0) router.Enqueue(InputEvent.Wheel(p, wheel));

        // The key queue keeps presses that were already released by the time we look.
        var fullScreen = false;
        for (var k = (KeyboardKey)RL.GetKeyPressed(); k != KeyboardKey.Null; k = (KeyboardKey)RL.GetKeyPressed())
        {
            if (k == KeyboardKey.F11) fullScreen = true;
            else if (KeyOf(k) is { } key) router.Enqueue(InputEvent.KeyPress(key));
        }
        // A held Backspace goes on erasing, as in any text field.
        if (RL.IsKeyPressedRepeat(KeyboardKey.Backspace)) router.Enqueue(InputEvent.KeyPress(InputKey.Backspace));
        // Characters as the keyboard layout makes them (Cyrillic too), and files dropped onto the window.
        for (var c = RL.GetCharPressed(); c != 0; c = RL.GetCharPressed()) router.Enqueue(InputEvent.Typed(c));
        if (RL.IsFileDropped()) router.Enqueue(InputEvent.Dropped(DroppedFiles()));
        return fullScreen;
    }

    private static unsafe string[] DroppedFiles()
    {
        var list = RL.LoadDroppedFiles();
        try
        {
            var paths = new string[Math.Min(list.Count, 16u)];
            for (var i = 0; i < paths.Length; i++) paths[i] = System.Runtime.InteropServices.Marshal.PtrToStringUTF8((IntPtr)list.Paths[i]) ?? "";
            return paths;
        }
        finally
        {
            RL.UnloadDroppedFiles(list);
        }
    }

    private static InputKey? KeyOf(KeyboardKey k) => k switch
    {
        KeyboardKey.Left => InputKey.Left,
        KeyboardKey.Right => InputKey.Right,
        KeyboardKey.Up => InputKey.Up,
        KeyboardKey.Down => InputKey.Down,
        KeyboardKey.Escape => InputKey.Escape,
        KeyboardKey.Backspace => InputKey.Backspace,
        KeyboardKey.Enter or KeyboardKey.KpEnter => InputKey.Enter,
        KeyboardKey.One or KeyboardKey.Kp1 => InputKey.Digit1,
        KeyboardKey.Two or KeyboardKey.Kp2 => InputKey.Digit2,
        KeyboardKey.Three or KeyboardKey.Kp3 => InputKey.Digit3,
        KeyboardKey.Four or KeyboardKey.Kp4 => InputKey.Digit4,
        _ => null,
    };
}
