/// <summary>A tagged line in the debug log.</summary>
public static class Logger
{
    public static void Log(string log) => Kiln.Log.Message("[Logger] : " + log);
}
