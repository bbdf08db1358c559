using System.Globalization;
using Skyrope.Game.missions;
using Skyrope.Game.session;
using Skyrope.Platform.Core;
using Skyrope.Platform.Hosting;
using Skyrope.Platform.Rendering;

namespace Skyrope;

/// <summary>
/// `play --bot MISSION`: the mission bot plays a campaign mission from the main menu through the input alone and
/// the command prints how it went. With a window it saves a picture at each turn of the way under
/// out/screenshots/bot-MISSION/.
/// </summary>
public static class BotPlay
{
    /// <summary>Headless frames run at this fixed step, so a run is the same on a slow machine.</summary>
    public const float FrameTime = 1f / 60f;

    /// <summary>The mission id of a --bot value: its number (0 the first campaign level).</summary>
    public static int ParseMission(string text)
    {
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var id) && id is >= 0 and < 100) return id;
        throw new UsageException($"--bot needs a mission number (0 for the first campaign level), not '{text}'");
    }

    public static int Run(Engine engine, int mission, bool headless, int cash, string[] windowArgs)
    {
        engine.Scenes.LoadNow(CommandLine.FirstScene);
        // the menu may come in over a few frames
        MissionBot? bot = null;
        for (int f = 0; f < 600 && bot == null; f++)
        {
            engine.Frame(FrameTime);
            bot = engine.FindFirst<MissionBot>(false);
        }
        if (bot == null) throw new InvalidOperationException("the main menu has no mission bot");
        if (cash > 0) GameManager.instance.CreditCashAccount(cash);
        string? shot = null;
        int shots = 0;
        var shotDir = Path.Combine("out", "screenshots", $"bot-{mission}");
        if (!headless) bot.Moment = m => shot = Path.Combine(shotDir, $"{++shots}-{m}.png");
        Console.WriteLine($"The mission bot plays mission {mission} from the main menu{(headless ? " (headless)" : "")}.");
        bot.Play(mission);
        int code = 0;
        if (headless)
        {
            // the bot's own timeout ends the run; the cap is for a clock that stopped
            int cap = (int)(bot.TimeoutSeconds / FrameTime) + 600;
            for (int f = 0; f < cap && !bot.Finished; f++) engine.Frame(FrameTime);
        }
        else
        {
            if (!WindowOptions.TryParse(windowArgs, out var options, out _, out var error)) throw new UsageException(error!);
            options.Title = "Skyrope";
            int after = -1;
            options.AfterFrame = () =>
            {
                // the picture of a moment a few frames on, once the screen shows it
                if (shot != null && after < 0) after = 20;
                if (after >= 0 && --after == 0 && shot != null)
                {
                    Directory.CreateDirectory(shotDir);
                    if (!ScreenCapture.SavePng(shot)) Console.Error.WriteLine($"could not save {shot}");
                    else Console.WriteLine($"  saved {shot}");
                    shot = null;
                    after = -1;
                }
                return bot.Finished && shot == null;
            };
            code = WindowHost.Run(engine, options);
        }
        Report(bot);
        return code != 0 ? code : bot.Won ? 0 : 1;
    }

    private static void Report(MissionBot bot)
    {
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine($"outcome: {(bot.Outcome.Length == 0 ? "none (the window was closed)" : bot.Outcome)}");
        Console.WriteLine($"time taken: {bot.SecondsTaken.ToString("0.0", inv)} s of game time");
        Console.WriteLine($"hero's health at the end: {bot.HeroHealth.ToString("0", inv)}");
        Console.WriteLine($"enemies beaten: {bot.EnemiesBeaten}");
        Console.WriteLine($"sky swings: {bot.Swings}");
    }
}
