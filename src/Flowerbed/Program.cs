using Engine;
using Scenes;

namespace Flowerbed;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = Options.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            return 1;
        }
        if (options.Help)
        {
            Console.WriteLine(Options.Usage);
            return 0;
        }

        if (options.DataDir != null) Application.persistentDataPath = Path.GetFullPath(options.DataDir);
        if (options.Reminders) return Notifications.ReminderCommands.List(Console.Out, Console.Error);
        if (options.DeliverDue) return Notifications.ReminderCommands.DeliverDue(Console.Out, Console.Error);
        if (options.Seed != null) Engine.Random.InitState(options.Seed.Value);
        if (options.LevelsDir != null) GameContent.LevelFolderOverride = Path.GetFullPath(options.LevelsDir);

        if (GameContent.Library.LoadAll<Configs.LevelConfig>().Length == 0)
        {
            Console.Error.WriteLine("Flowerbed cannot start: no playable level was found (see the errors above).");
            return 2;
        }

        GameScene.Register();
        return options.Headless ? Runner.RunHeadless(options) : Runner.RunWindowed(options);
    }
}
