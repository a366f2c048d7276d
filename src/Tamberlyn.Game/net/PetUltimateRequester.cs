namespace Tamberlyn.Game.Net;

/// <summary>Sends the pet-ultimate report ("pult"); the protocol client implements it. Its answer carries the Pig's gold.</summary>
public interface IPetUltimateRequester
{
    void RequestPetUltimate(string petId, int petType);
}
