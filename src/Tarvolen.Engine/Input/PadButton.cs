namespace Tarvolen.Engine.Input;

/// <summary>The gamepad's buttons the game can ask about, named by place (A is the bottom face button).</summary>
public enum PadButton
{
    A, B, X, Y,
    Start, Back,
    Up, Down, Left, Right,
    LeftShoulder, RightShoulder,
}

/// <summary>The mouse's buttons; the left one is also the primary pointer.</summary>
public enum MouseButton { Left, Right, Middle }

/// <summary>What the player last played with, so instructions can name it.</summary>
public enum InputDevice { Keyboard, Mouse, Touch, Gamepad }
