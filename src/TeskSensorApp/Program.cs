namespace TeskSensorApp;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.Error.WriteLine("TESK Sensor App: the window host is not wired yet.");
        return 1;
    }
}
