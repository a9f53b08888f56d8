// Saves a changing wallet in a loop until it is killed. Started by the reliability tests:
//   Lanelight.SaveChurn <data folder> <request log> <seed>
// Before each save request the wallet is appended to the request log as
//   "requested <version> <coins> <gems> <boosts> <shields> <tutorial 0|1> end"
// and flushed, so whatever the file holds after a kill must be one of those lines. After a save made on this
// thread has returned, "written <coins> end" follows: the file may never hold less than that again.
// Standard output gets the log, then "ready <the loaded wallet>" once the first save has been written.
using Lanelight.Engine;
using Lanelight.Game.Persistence;

if (args.Length != 3 || !int.TryParse(args[2], out int seed))
{
    Console.Error.WriteLine("usage: Lanelight.SaveChurn <data folder> <request log> <seed>");
    return 2;
}

Log.AddSink(new ConsoleLogSink());
GlobalGameData.Init(args[0]);
var loaded = GlobalGameData.Instance.ToValues();

using var requests = new FileStream(args[1], FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
var random = new Random(seed);

void Note(string line)
{
    requests.Write(System.Text.Encoding.ASCII.GetBytes(line + "\n"));
    requests.Flush();
}

void Request(bool onThisThread)
{
    var v = GlobalGameData.Instance.ToValues();
    Note($"requested {v.Version} {v.Coins} {v.Gems} {v.Boosts} {v.Shields} {(v.IsTutorialCompleted ? 1 : 0)} end");
    if (!onThisThread)
    {
        GlobalGameData.SaveAsync();
        return;
    }
    GlobalGameData.Save();
    Note($"written {v.Coins} end");
}

Request(onThisThread: true);
Console.WriteLine($"ready {loaded.Version} {loaded.Coins} {loaded.Gems} {loaded.Boosts} {loaded.Shields} {(loaded.IsTutorialCompleted ? 1 : 0)}");
Console.Out.Flush();

while (true)
{
    // Coins only grow, so every request is a different wallet; the rest changes the way play changes it.
    GlobalGameData.IncrementCoins(1);
    switch (random.Next(6))
    {
        case 0: GlobalGameData.IncrementGems(random.Next(1, 4)); break;
        case 1: GlobalGameData.DecrementGems(1); break;
        case 2: GlobalGameData.IncrementBoosts(1); break;
        case 3: GlobalGameData.DecrementShields(1); break;
        case 4: GlobalGameData.IncrementShields(random.Next(1, 3)); break;
        default: if (random.Next(2) == 0) GlobalGameData.CompleteTutorial(); else GlobalGameData.ResetTutorial(); break;
    }
    Request(onThisThread: random.Next(8) == 0);
    if (random.Next(4) == 0) Thread.Sleep(random.Next(3));
}
