/*
 * Checks the JSON that NetHeroRequests sends over an online NetKit session for three hero screen
 * requests; no answer is played, so the callbacks do nothing.
 */
using SharedData;
using Tamberlyn.Game.Heroes;
using Tamberlyn.Game.Tests.Net;

namespace Tamberlyn.Game.Tests.Heroes;

public sealed class HeroRequestTests
{
    [Fact]
    public void The_screens_requests_go_out_as_the_protocol_names_them()
    {
        using var kit = new NetKit();
        var session = kit.Online();
        var requests = new NetHeroRequests(kit.Manager);
        requests.ItemLevelUp("hero-0", "item-7", _ => { });
        requests.SkillLevelUp("hero-0", "skill-0-4", _ => { });
        requests.CharacterActiveType("hero-2", 3, (_, _) => { });
        // The hero id is passed to the call but must stay out of the message, which names the item
        // instance.
        Assert.Contains(session.Sent, m => m.Type == ServerMessage.ItemLevelUp && m.Json.Contains("\"ItemInstanceId\":\"item-7\"") && !m.Json.Contains("CharacterId"));
        Assert.Contains(session.Sent, m => m.Type == ServerMessage.SkillLevelUp && m.Json.Contains("\"SkillId\":\"skill-0-4\""));
        Assert.Contains(session.Sent, m => m.Type == ServerMessage.CharacterActiveType && m.Json.Contains("\"SlotIndex\":3"));
    }
}
