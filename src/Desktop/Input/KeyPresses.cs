using Raylib_cs;

namespace Tideworks.Desktop.Input;

/// <summary>
/// The keys pressed since the previous frame. raylib's <c>IsKeyPressed</c> compares the key's state
/// at two frame boundaries, so a tap that goes down and up between two frames is lost at a low
/// frame rate; raylib also queues every press (<c>GetKeyPressed</c>), and the queue keeps such taps.
/// <see cref="RaylibDevices.ReadPresses"/> drains it once a frame into this set, which every key
/// reader of the frame then asks. Kept between frames: no garbage.
/// </summary>
internal sealed class KeyPresses
{
    /// <summary>raylib's key codes are below this (its MAX_KEYBOARD_KEYS).</summary>
    public const int KeyCount = 512;

    private readonly bool[] _pressed = new bool[KeyCount];
    private readonly int[] _marked = new int[KeyCount];
    private int _count;

    public bool this[KeyboardKey key] => (uint)key < KeyCount && _pressed[(int)key];

    public int Count => _count;

    public void Add(KeyboardKey key)
    {
        int k = (int)key;
        if ((uint)k >= KeyCount || k == 0 || _pressed[k]) return;
        _pressed[k] = true;
        _marked[_count++] = k;
    }

    /// <summary>Forgets the previous frame's presses.</summary>
    public void Clear()
    {
        for (int i = 0; i < _count; i++) _pressed[_marked[i]] = false;
        _count = 0;
    }
}
