using System.Text.Json;
using System.Text.Json.Nodes;
using SharedData;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Tests.Net;

/// <summary>A notification dot that writes down each switch.</summary>
internal sealed class Dot(List<string> log, string name) : INotificationScreen
{
    public bool IsVisible => false;

    public void ToggleNotificationIcon(bool on) => log.Add(name + " " + on);
}

/// <summary>The online kit of a request family: what was sent, and answers built from records.</summary>
internal static class SideModeKit
{
    public static NetKit OnlineWithQuestDots(out List<string> dots, out FakeSession session)
    {
        var kit = new NetKit();
        dots = [];
        StoreListeners listeners = kit.Database.Listeners;
        listeners.QuestScreen = new Dot(dots, "quest");
        listeners.DailyQuestTab = new Dot(dots, "daily");
        listeners.WeeklyQuestTab = new Dot(dots, "weekly");
        session = kit.Online();
        return kit;
    }

    /// <summary>The last body sent under <paramref name="type"/>, as its JSON text.</summary>
    public static string SentJson(this FakeSession session, string type) => session.Sent.Last(m => m.Type == type).Json;

    public static JsonElement SentBody(this FakeSession session, string type) =>
        JsonDocument.Parse(session.SentJson(type)).RootElement.Clone();

    public static string Nested<T>(T record) => SharedJson.Serialize(record);
}
