using SharedData;

namespace Tamberlyn.Game.Data;

public partial class NetLocalDBManager
{
    /// <summary>
    /// The account was reset (the player confirmed and the server accepted): every piece of the old account's state is
    /// dropped, so nothing of it (heroes, party, skill levels, items and pets, stat blocks, quests, achievements,
    /// investments, guild, raid and PvP state) leaks into the account the next login brings. The weapon and armour
    /// tables are emptied too and refilled by that login; the other game tables and the server's switches stay.
    /// Working copies that readers may hold are emptied in place. The caller then logs out and returns to login.
    /// </summary>
    public void ResetAllUserData()
    {
        characterDatas.Clear();
        activeCharacters.Clear();
        activeCharacterSkillLevels.Clear();
        passiveCharacterSkillLevels.Clear();

        charWeaponItemBase.Clear();
        charArmorItemBase.Clear();
        itemIdWeaponBase.Clear();
        itemIdArmorBase.Clear();
        charEquippedWeapon.Clear();
        charEquippedArmor.Clear();
        itemIdWeaponItemInstances.Clear();
        itemIdArmorItemInstances.Clear();
        itemIdPetItemInstances.Clear();

        partyStatusBase.Clear();
        foreach (var (_, block) in individualStatusBase) block.Clear();
        individualStatusBase.Clear();

        foreach (var listener in Listeners.AccountResetListeners) listener.ReleasePooledUnits();
        foreach (var listener in Listeners.AccountResetListeners) listener.HidePets();
        equippedPetInstance = null;

        dailyQuests.Clear();
        weeklyQuests.Clear();
        foreach (var listener in Listeners.AccountResetListeners) listener.ClearPartyFrames();
        RemoveAllCheckNotification();

        EmptyInPlace(userData);
        achievements.Clear();
        investments.Clear();
        rechargeTimes = new RechargeTimes();
        chatBlockedUser.Clear();
        myStageRank = null;
        WeeklyResetTime = default;
        ResetGuildState();
        ResetPvPState();
    }

    private void ResetGuildState()
    {
        guild = null;
        guildMember = null;
        guildJoinRequests = new List<GuildJoinRequest>();
        myGuildJoinRequests = new List<GuildJoinRequest>();
        investmentsGuild.Clear();
        guildRaidBosses.Clear();
        guildRaidBossCount.Clear();
        guildRaidBossReward.Clear();
        worldRaidBosses.Clear();
        worldRaidBossCount.Clear();
        worldRaidBossReward.Clear();
    }

    private void ResetPvPState()
    {
        pvpCharacterDatas.Clear();
        pvpEnemyPet = null;
        EmptyInPlace(pvpEnemyUserData);
        pvpEnemyWeapon.Clear();
        pvpEnemyArmor.Clear();
        pvpEnemyPartyStatusBase.SetValue(new StatusBase());
        foreach (var (_, block) in pvpEnemyIndivStatus) block.SetValue(new StatusBase());
        pvpEnemyIndivStatus.Clear();
        pvpEnemyActiveCharacterSkillLevels.Clear();
        isPvPTutorial = false;
        pvpReward = null;
        pvpWinRatio = null;
        myPvPRank = null;
        enemyPvPRank = null;
        enemyPvPReward = null;
        enemyPvPWinRatio = null;
    }

    // A merge keeps the held user id when the record has none, so the id is emptied by hand.
    private static void EmptyInPlace(UserDataObscured copy)
    {
        copy.SetValue(new UserData());
        copy.UserId = "";
    }
}
