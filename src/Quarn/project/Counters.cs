namespace Project;

/// <summary>
/// Adding to the player's stage and coin counters: a sum past the 32-bit range stops at its limit instead of
/// wrapping round to a negative number (a record near the limit must never turn into a loss).
/// </summary>
public static class Counters
{
    public static int Add(int value, long amount)
    {
        long sum = value + amount;
        return sum > int.MaxValue ? int.MaxValue : sum < int.MinValue ? int.MinValue : (int)sum;
    }
}
