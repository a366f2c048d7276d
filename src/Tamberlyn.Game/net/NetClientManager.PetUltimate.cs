using SharedData;
using Tamberlyn.Game.Battle;

namespace Tamberlyn.Game.Net;

// The pet's ultimate report. Its answer (the user record, with a Pig's gold) is stored by replyPetUltimate; the
// battle effects of the ultimate never wait for it.
public sealed partial class NetClientManager : IPetUltimateRequester
{
    void IPetUltimateRequester.RequestPetUltimate(string petId, int petType) =>
        RequestPetUltimate(new PetUltimateRequest { PetId = petId, PetType = petType }, null, null);
}
