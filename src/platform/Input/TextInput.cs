using System.Numerics;

namespace PictureCards.Platform;

/// <summary>
/// What the forms of the grown-up's screens listen to beyond taps: characters typed, Backspace, files
/// dropped onto the window, and the pointer dragged while held (to move a crop). The input router
/// raises them in the frame's input phase, in the order they happened.
/// </summary>
public sealed class TextInput
{
    /// <summary>A Unicode code point typed.</summary>
    public event Action<int>? Typed;

    /// <summary>Backspace: the last character goes.</summary>
    public event Action? Erased;

    /// <summary>Paths of files dropped onto the window.</summary>
    public event Action<IReadOnlyList<string>>? FilesDropped;

    /// <summary>The pointer moved while held: where the press began and where it is now, in canvas units.</summary>
    public event Action<Vector2, Vector2>? Dragged;

    /// <summary>The pointer was lifted: where the press began and where it ended.</summary>
    public event Action<Vector2, Vector2>? Released;

    public void RaiseReleased(Vector2 from, Vector2 to) => Released?.Invoke(from, to);
    public void RaiseTyped(int codePoint) => Typed?.Invoke(codePoint);
    public void RaiseErased() => Erased?.Invoke();
    public void RaiseDropped(IReadOnlyList<string> paths) => FilesDropped?.Invoke(paths);
    public void RaiseDragged(Vector2 from, Vector2 to) => Dragged?.Invoke(from, to);
}
