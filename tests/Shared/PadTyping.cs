using Hollen.Engine.Gui;
using Hollen.Engine.Input;

namespace Hollen.Tests;

/// <summary>Types on the on-screen keys the way a player does: the d-pad walks to each key and A presses it.</summary>
internal static class PadTyping
{
    public static void Tap(InputSystem input, Action step, GamepadButton b)
    {
        input.SetGamepadButton(b, true);
        step();
        input.SetGamepadButton(b, false);
        step();
    }

    /// <summary>Walks to the key and presses it.</summary>
    public static void PressKey(OnScreenKeyboard k, InputSystem input, Action step, int target)
    {
        if (target < 0)
            throw new Xunit.Sdk.XunitException("no such key on the panel");
        for (int i = 0; i < 60 && k.ChosenIndex != target; i++)
        {
            OnScreenKeyboard.Key at = k.Chosen, to = k.Keys[target];
            GamepadButton b = to.Row > at.Row ? GamepadButton.DPadDown : to.Row < at.Row ? GamepadButton.DPadUp
                : to.X > at.X ? GamepadButton.DPadRight : GamepadButton.DPadLeft;
            Tap(input, step, b);
        }
        Assert.Equal(target, k.ChosenIndex);
        Tap(input, step, GamepadButton.A);
    }

    /// <summary>Types the text character by character (shift for capitals).</summary>
    public static void Type(OnScreenKeyboard k, InputSystem input, Action step, string text)
    {
        Assert.True(k.IsOpen, "the on-screen keys are not up");
        foreach (char c in text)
        {
            if (c == ' ')
            {
                PressKey(k, input, step, k.IndexOf(OnScreenKeyboard.KeyKind.Space));
                continue;
            }
            // A letter of the other layout: switch to it first.
            if (k.IndexOf(c) < 0 && k.IndexOf(OnScreenKeyboard.KeyKind.Layout) >= 0)
                PressKey(k, input, step, k.IndexOf(OnScreenKeyboard.KeyKind.Layout));
            if (char.IsUpper(c) && !k.Shifted)
                PressKey(k, input, step, k.IndexOf(OnScreenKeyboard.KeyKind.Shift));
            PressKey(k, input, step, k.IndexOf(c));
        }
    }
}
