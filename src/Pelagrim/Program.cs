namespace Pelagrim;

public static class Program
{
    public static int Main(string[] args)
    {
        Loom.Log.Info("Pelagrim starting");
        return 0;
    }
}
