// The lucky wheel's two rules of arithmetic: which slot a random number draws, and how far the
// wheel turns to reach a slot.
namespace Skyhop.Economy;

public static class WheelMath
{
    /// <summary>Eleven full turns, so every spin shows the wheel really spinning.</summary>
    public const float FullTurns = 3960;

    /// <summary>
    /// The slot whose running sum of chances first reaches <paramref name="u"/>. The sum is taken in
    /// double, and a number at or past the final sum (the chances may add up to just under 1)
    /// lands on the last slot, so a draw always yields a slot.
    /// </summary>
    public static int DrawSlot(double u, IReadOnlyList<float> probabilities)
    {
        if (probabilities.Count == 0) return -1;
        double sum = 0;
        for (var i = 0; i < probabilities.Count; i++)
        {
            sum += probabilities[i];
            if (u <= sum) return i;
        }
        return probabilities.Count - 1;
    }

    /// <summary>
    /// Degrees the wheel turns (backwards) to go from slot <paramref name="from"/> to slot
    /// <paramref name="to"/> of <paramref name="slots"/>: 360 / slots per slot ahead, plus the full turns.
    /// </summary>
    public static float TargetAngle(int from, int to, int slots, float ownRotation = 0)
    {
        var step = 360f / Math.Max(1, slots);
        var d = to - from;
        var a = d > 0 ? step * d : d < 0 ? step * (d + slots) : (float)Math.Truncate(ownRotation);
        return FullTurns - a;
    }

    /// <summary>The rotation of slot i inside the wheel (degrees, counter-clockwise): -a x i + a / 2 in whole degrees.</summary>
    public static int SlotAngle(int index, int slots)
    {
        var a = 360 / Math.Max(1, slots);
        return -a * index + a / 2;
    }

    /// <summary>
    /// How far slot art drawn pointing up turns, clockwise on screen, to sit where a slot of
    /// <paramref name="slotAngle"/> is on a wheel turned <paramref name="wheelRotation"/> (both
    /// counter-clockwise); at 180 the wheel has slot 0 under the pointer at its top. With
    /// <paramref name="slots"/> 0 it is the wheel's own turn (the rim).
    /// </summary>
    public static float ScreenDegrees(float slotAngle, float wheelRotation, int slots)
    {
        var d = (180 - slotAngle - wheelRotation + (slots > 0 ? 180f / slots : 0)) % 360;
        return d < 0 ? d + 360 : d;
    }
}
