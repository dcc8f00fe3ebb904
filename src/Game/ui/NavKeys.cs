using System.Numerics;
using Flowerbed.Engine.Core;
using Flowerbed.Engine.Host;

namespace Flowerbed.Game.Ui;

/// <summary>
/// The keys and pad buttons of play without the mouse, read the same way by the map and by the
/// windows: a direction from the arrow keys, the d-pad or the stick (past its dead zone, once when
/// tilted and then again while held, after a pause), confirm, back.
/// </summary>
public static class NavKeys
{
    public const string Left = "Left";
    public const string Right = "Right";
    public const string Up = "Up";
    public const string Down = "Down";
    public const string Tab = "Tab";
    public const string Space = "Space";
    public const string Delete = "Delete";
    public const string Backspace = "Backspace";
    public const string PadA = "PadA";
    public const string PadB = "PadB";
    public const string PadX = "PadX";
    public const string PadY = "PadY";
    public const string PadStart = "PadStart";

    /// <summary>How far the stick must lean, of its full travel, to count.</summary>
    public const float DeadZone = 0.5f;
    /// <summary>Seconds a held stick waits before it repeats, and then between repeats.</summary>
    public const float FirstRepeat = 0.4f;
    public const float RepeatEvery = 0.15f;

    private static Vector2 _stickDir;
    private static float _nextRepeat;
    private static long _frame = -1;
    private static Vector2 _direction;

    /// <summary>The direction asked this frame (one of the four, y up), or zero.</summary>
    public static Vector2 Direction()
    {
        if (_frame == Time.FrameCount) return _direction;
        _frame = Time.FrameCount;
        _direction = KeyDirection();
        var stick = StickDirection(Input.PadStick);
        if (stick == Vector2.Zero)
        {
            _stickDir = Vector2.Zero;
        }
        else if (stick != _stickDir)
        {
            _stickDir = stick;
            _nextRepeat = Time.Seconds + FirstRepeat;
            if (_direction == Vector2.Zero) _direction = stick;
        }
        else if (Time.Seconds >= _nextRepeat)
        {
            _nextRepeat = Time.Seconds + RepeatEvery;
            if (_direction == Vector2.Zero) _direction = stick;
        }
        return _direction;
    }

    private static Vector2 KeyDirection()
    {
        if (Input.GetKeyDown(Up) || Input.GetKeyDown("PadUp")) return Vector2.UnitY;
        if (Input.GetKeyDown(Down) || Input.GetKeyDown("PadDown")) return -Vector2.UnitY;
        if (Input.GetKeyDown(Left) || Input.GetKeyDown("PadLeft")) return -Vector2.UnitX;
        if (Input.GetKeyDown(Right) || Input.GetKeyDown("PadRight")) return Vector2.UnitX;
        return Vector2.Zero;
    }

    /// <summary>The stick's lean snapped to the nearest of the four directions, or zero inside the dead zone.</summary>
    public static Vector2 StickDirection(Vector2 stick)
    {
        if (stick.Length() < DeadZone) return Vector2.Zero;
        return MathF.Abs(stick.X) > MathF.Abs(stick.Y) ? new Vector2(MathF.Sign(stick.X), 0) : new Vector2(0, MathF.Sign(stick.Y));
    }

    /// <summary>Enter or the pad's A.</summary>
    public static bool Confirm => Input.GetKeyDown(Input.Enter) || Input.GetKeyDown(PadA);

    /// <summary>Esc or the pad's B.</summary>
    public static bool Back => Input.GetKeyDown(Input.Escape) || Input.GetKeyDown(PadB);

    /// <summary>
    /// The nearest of <paramref name="candidates"/> from <paramref name="from"/> in
    /// <paramref name="direction"/> (screen points): ahead of it, with what lies off to the side
    /// counting twice; -1 when none lies ahead.
    /// </summary>
    public static int NearestInDirection(Vector2 from, Vector2 direction, IReadOnlyList<Vector2> candidates, int skip = -1)
    {
        var best = -1;
        var bestScore = float.PositiveInfinity;
        for (var i = 0; i < candidates.Count; i++)
        {
            if (i == skip) continue;
            var d = candidates[i] - from;
            var along = Vector2.Dot(d, direction);
            if (along <= 0.5f) continue;
            var side = MathF.Abs(d.X * direction.Y - d.Y * direction.X);
            var score = along + 2f * side;
            if (score < bestScore)
            {
                bestScore = score;
                best = i;
            }
        }
        return best;
    }

    public static void Reset()
    {
        _stickDir = Vector2.Zero;
        _nextRepeat = 0;
        _frame = -1;
        _direction = Vector2.Zero;
    }
}
