/*
 * Numbers the keys from zero without gaps, so a key cast to int can index the key state arrays
 * that InputSystem compares between frames.
 */
using System.Numerics;

namespace Gloam.Engine.Input;

/// <summary>Keyboard keys. Control paths name them in lower camel case ("&lt;Keyboard&gt;/leftShift").</summary>
public enum Key
{
    /// <summary>
    /// Scheme detection scans from 1, skipping this slot.
    /// </summary>
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Tab, Backspace,
    LeftShift, RightShift, LeftCtrl, RightCtrl, LeftAlt, RightAlt,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Backquote, Minus, Equals, LeftBracket, RightBracket, Semicolon, Quote, Comma, Period, Slash, Backslash,
    Insert, Delete, Home, End, PageUp, PageDown,
    Numpad0, Numpad1, Numpad2, Numpad3, Numpad4, Numpad5, Numpad6, Numpad7, Numpad8, Numpad9, NumpadEnter,
    /// <summary>
    /// Stays last, so its value equals the number of entries before it.
    /// </summary>
    Count,
}
