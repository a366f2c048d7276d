using SharedData;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Net;

// The daily dungeons: the server's clock (the dungeon of the day follows the server's weekday), entering one (the
// server takes a key and checks the device's clock), and the outcome with its rewards.
public sealed partial class NetClientManager
{
    private Action<long>? dungeonGetServerTimeResultCallback;
    private Action<EServerResponse>? dungeonEnterResultCallback;
    private Action<GachaResultWrapper>? dungeonResultResultCallback;

    /// <summary>The device's clock as the dungeon entry sends it (a test can pin it).</summary>
    public Func<DateTime> UtcNow { get; set; } = () => DateTime.UtcNow;

    /// <summary>The callback gets the server's time in UTC ticks.</summary>
    public void RequestDungeonGetServerTime(object? request, Action<long>? resultCallback, Action<object?>? errorCallback) =>
        Request(ref dungeonGetServerTimeResultCallback, resultCallback, ServerMessage.DungeonGetServerTime, new MessageBody());

    /// <summary>The device's time goes as a plain number, so past 2^53 it loses its last digits on the way.</summary>
    public void RequestDungeonEnter(DungeonEnterRequest request, Action<EServerResponse>? resultCallback, Action<object?>? errorCallback) =>
        Request(ref dungeonEnterResultCallback, resultCallback, ServerMessage.DungeonEnter, new MessageBody()
            .Add(ServerMessage.ClientTimeTick, UtcNow().Ticks)
            .Add(ServerMessage.DayOfWeek, (int)request.DayOfWeek)
            .Add(ServerMessage.Difficulty, (int)request.Difficulty));

    public void RequestDungeonResult(DungeonResultRequest request, Action<GachaResultWrapper>? resultCallback, Action<object?>? errorCallback)
    {
        Request(ref dungeonResultResultCallback, resultCallback, ServerMessage.DungeonResult, new MessageBody()
            .AddText(ServerMessage.HasWon, request.HasWon)
            .Add(ServerMessage.DayOfWeek, request.DayOfWeek)
            .Add(ServerMessage.Difficulty, request.Difficulty)
            .Add(ServerMessage.SubDifficulty, request.SubDifficulty)
            .Add(ServerMessage.SpawnIndex, request.SpawnIndex));
        analyticsDungeonClearHandler();
    }

    partial void replyDungeonGetServerTime(MessageReader message)
    {
        long ticks = message.Long(ServerMessage.ServerTimeTick);
        Db.SetUserData(message.Nested<UserData>(ServerMessage.UserData), updateGold: false);
        dungeonGetServerTimeResultCallback?.Invoke(ticks);
    }

    /// <summary>Only an accepted entry brings a user record (the key taken); a refusal changes nothing.</summary>
    partial void replyDungeonEnter(MessageReader message)
    {
        var code = (EServerResponse)message.Int(ServerMessage.ServerResponse);
        if (code == EServerResponse.Ok) Db.SetUserData(message.Nested<UserData>(ServerMessage.UserData), updateGold: false);
        dungeonEnterResultCallback?.Invoke(code);
    }

    /// <summary>A dungeon pays one kind of currency: only the first of item points, character points and gems present counts.</summary>
    partial void replyDungeonResult(MessageReader message)
    {
        var user = message.Nested<UserData>(ServerMessage.UserData);
        var items = message.NestedList<ItemInstance>(ServerMessage.NewItemInstances);
        var cards = message.NestedList<GachaResult>(ServerMessage.NewItemCount);
        var wrapper = new GachaResultWrapper { GachaResults = cards };
        if (message.Has(ServerMessage.NewItemPoint)) wrapper.ItemPoint = message.Int(ServerMessage.NewItemPoint);
        else if (message.Has(ServerMessage.NewCharacterPoint)) wrapper.CharacterPoint = message.Int(ServerMessage.NewCharacterPoint);
        else if (message.Has(ServerMessage.NewGem)) wrapper.Gem = message.Int(ServerMessage.NewGem);
        QuestNotice notice = QuestNotice.Read(message);

        var db = Db;
        db.SetUserData(user, updateGold: false);
        db.Merge(items, checkNotification: true);
        ShowQuestNotice(notice);
        UnitHelper.Shuffle(wrapper.GachaResults);
        dungeonResultResultCallback?.Invoke(wrapper);
    }
}
