using System.Text.Json.Nodes;
using SharedData;
using Tamberlyn.EndToEnd.Tests.Playable;
using Tamberlyn.Engine;
using Tamberlyn.Game.Data;
using Tamberlyn.Game.Economy;

namespace Tamberlyn.EndToEnd.Tests.Net;

/// <summary>
/// Every answer and push the game's dispatcher knows, taken as the local server sent it, then spoilt one member at a
/// time: an answer the game drops as unreadable must leave the local database and the wallet exactly as they were,
/// and the game plays on.
/// </summary>
public sealed class AnswerTableTests : IDisposable
{
    private readonly Play play = new();

    public void Dispose() => play.Dispose();

    /// <summary>The spoilt forms of one answer: the whole body, then each member removed and given a wrong kind.</summary>
    internal static IEnumerable<(string What, string Json)> Spoilt(string json)
    {
        JsonObject body = JsonNode.Parse(json)!.AsObject();
        if (body.Count == 0) yield break;
        yield return ("an empty body", "{}");
        yield return ("a body that is not an object", "[]");
        foreach (string name in body.Select(member => member.Key).ToList())
        {
            yield return ($"without \"{name}\"", With(body, name, null, remove: true));
            yield return ($"\"{name}\" as an object", With(body, name, new JsonObject()));
            JsonNode? value = body[name];
            if (value is JsonValue text && text.TryGetValue(out string? inner))
            {
                string trimmed = inner.TrimStart();
                if (!trimmed.StartsWith('{') && !trimmed.StartsWith('[')) continue;
                // A record or list carried as text: its text broken off, and a list with a hole in it.
                yield return ($"\"{name}\" cut short", With(body, name, JsonValue.Create(inner[..(inner.Length / 2)])));
                if (trimmed.StartsWith('[') && trimmed.Length > 2) yield return ($"\"{name}\" holding a null", With(body, name, JsonValue.Create("[null]")));
            }
            else if (value is JsonValue plain && !plain.TryGetValue(out string? _))
            {
                yield return ($"\"{name}\" as a word", With(body, name, JsonValue.Create("not-a-number")));
            }
        }
    }

    private static string With(JsonObject body, string name, JsonNode? value, bool remove = false)
    {
        var copy = body.DeepClone().AsObject();
        if (remove) copy.Remove(name);
        else copy[name] = value;
        return copy.ToJsonString();
    }

    // Hands the game each spoilt form of each sample, the battle paused, and notes every drop that changed something.
    private void Spoil(AnswerSamples samples, Dictionary<string, List<string>> byType, List<string> failures, ref int dropped, ref int taken)
    {
        play.Battle.Pause();
        var db = play.Net.Database!;
        var wallet = CurrencyManager.Instance;
        string state = StateDump.Of(db, wallet);
        foreach (string type in play.Net.DispatchedTypes)
            foreach (string sample in byType[type])
                foreach (var (what, json) in Spoilt(sample))
                {
                    int count = play.Net.DroppedMessageCount;
                    samples.Session.Inject(type, json);
                    string now = StateDump.Of(db, wallet);
                    if (play.Net.DroppedMessageCount > count)
                    {
                        dropped++;
                        if (now != state) failures.Add($"{type} {what}: dropped, yet it changed {StateDump.Difference(state, now)}");
                    }
                    else
                    {
                        taken++;
                        // A whole answer was taken: the state goes back to the server's, unlike every sample's.
                        if (now != state)
                        {
                            play.Battle.Resume();
                            try
                            {
                                samples.LogInAgain();
                            }
                            catch (Xunit.Sdk.XunitException e)
                            {
                                failures.Add($"after {type} {what}, the game no longer logs in: {e.Message}");
                                return;
                            }
                            play.Battle.Pause();
                            now = StateDump.Of(db, wallet);
                        }
                    }
                    state = now;
                }
    }

    [Fact]
    public void Every_answer_the_server_sends_spoilt_in_any_member_is_dropped_whole_and_the_game_plays_on()
    {
        var samples = AnswerSamples.Capture(play);
        Assert.Empty(samples.Refused);
        Dictionary<string, List<string>> byType = samples.ByType();
        // Every type the dispatcher knows has a real sample: a new one fails here until the capture asks for it.
        Assert.Equal([], play.Net.DispatchedTypes.Where(type => !byType.ContainsKey(type)).ToList());

        // The player's state moves on from every sample's, so an answer half applied shows in it.
        samples.ChangeAccount(user =>
        {
            user.Gold += 12_345;
            user.Gem += 7;
            user.ItemPoint += 11;
            user.CharacterPoint += 13;
            user.DungeonKey += 1;
            user.UserName = "Tabler";
        });
        samples.LogInAgain();
        var failures = new List<string>();
        int dropped = 0, taken = 0, before = play.Net.DroppedMessageCount;
        bool toStandardError = Log.WriteToStandardError;
        Log.WriteToStandardError = false; // a drop line for each spoilt answer
        using var log = new LogCapture();
        try
        {
            Spoil(samples, byType, failures, ref dropped, ref taken);
        }
        finally
        {
            Log.WriteToStandardError = toStandardError;
        }
        Assert.True(failures.Count == 0, failures.Count + " spoilt answers were dropped half applied:\n" + string.Join("\n", failures));
        // Nearly every spoilt form is refused (only members an answer may leave out, or reads only for presence, are not).
        Assert.True(dropped > 10 * taken, $"{dropped} spoilt answers dropped, {taken} taken");
        Assert.Equal(dropped, play.Net.DroppedMessageCount - before);
        Assert.Equal(dropped, log.Count(LogLevel.Error, "dropped the server message"));

        // The game plays on: the next stage is reported and answered.
        play.Battle.Resume();
        int stage = play.Battle.CurrentStage;
        play.RunUntil(() => play.Battle.CurrentStage > stage && play.IsPlaying && play.Net.IsLoggedIn, "the next stage after the spoilt answers", 60);
    }
}
