/*
 * Checks UnitStatusEffects, the set of timed and instant effects on one unit, against a
 * FakeStatusHost that records what the effects ask of the unit. SetUp builds a host, a scene
 * object and the effects; a test then switches effects on through a slot's SetState or through
 * crowd control, buff and debuff rows, and lets the HeadlessHost run game time. Results are read
 * from the slots, from the summary flags such as IsStunned, or from the recorded calls, whose
 * order matters.
 */
using System.Numerics;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;

namespace Tamberlyn.Game.Tests.Battle;

/// <summary>A unit stand-in that records what the effects ask of it.</summary>
internal sealed class FakeStatusHost : IStatusHost
{
    /// <summary>
    /// Settable because mind control changes the side of the unit; it starts lawful so that a
    /// chaotic controller makes a visible difference.
    /// </summary>
    public EAlignmentEnum Alignment { get; set; } = EAlignmentEnum.Lawful;
    public bool IsMovingFast { get; set; }
    public bool IsDead { get; set; }
    /// <summary>
    /// Holds the calls in the order they came and is not emptied between steps, so a later
    /// comparison includes the earlier calls unless the test clears it.
    /// </summary>
    public readonly List<string> Calls = [];

    public void CancelSkill() => Calls.Add("cancel");
    public void StopMoving() => Calls.Add("stop");
    public void ResumeMoving() => Calls.Add("resume");
    public void SetIdle() => Calls.Add("idle");
    public void ClearTarget() => Calls.Add("clear-target");
    public void ShowStunMarker(bool visible) => Calls.Add(visible ? "marker-on" : "marker-off");
    /// <summary>
    /// The size is written in the invariant culture so the expected strings match whatever the
    /// machine's decimal sign. The height offset is not recorded.
    /// </summary>
    public void ShowStatusText(string text, StatusTextStyle style, float fontSize, float heightOffset) =>
        Calls.Add("text " + text + " " + style + " " + fontSize.ToString(System.Globalization.CultureInfo.InvariantCulture));
}

public sealed class StatusEffectTests : IDisposable
{
    /// <summary>
    /// Not readonly, because SetUp swaps in a host with another step.
    /// </summary>
    private HeadlessHost _host = new();
    private readonly FakeStatusHost _unit = new();
    private UnitStatusEffects _status = null!;

    public StatusEffectTests() => SetUp(HeadlessHost.DefaultStep);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Replaces the host and the effects but keeps _unit, so its flags and recorded calls carry
    /// over. The constructor calls it with the default step, and a test that needs another step
    /// calls it again before putting any effect on.
    /// </summary>
    private void SetUp(double step)
    {
        _host.Dispose();
        _host = new HeadlessHost(step);
        var unitObject = new SceneObject("Unit");
        _status = UnitStatusEffects.AddTo(unitObject, _unit);
    }

    /// <summary>Runs until game time <paramref name="until"/>, applying each (time, duration) stun when its time comes; answers the game time at which the stun went off.</summary>
    private double StunEndTime(double until, params (double At, float Duration)[] applications)
    {
        int next = 0;
        double offAt = double.NaN;
        bool wasOn = false;
        // Summed steps such as 0.2 can land a hair beside the exact time; the tolerance of 1e-9
        // keeps that from adding a frame here or delaying an application below.
        while (Time.GameTime < until - 1e-9)
        {
            // The applications must be sorted by time, since only the next one is looked at. Those
            // due are applied before the frame runs, so their time counts from the current game
            // time.
            while (next < applications.Length && Time.GameTime >= applications[next].At - 1e-9)
            {
                _status.stun!.SetState(applications[next].Duration, 0);
                wasOn = true;
                next++;
            }
            _host.RunFrame();
            // Only the first end is kept, and wasOn stops the time before the first stun from
            // being taken for one. If the stun never ends, the answer stays NaN.
            if (wasOn && !_status.IsStunned && double.IsNaN(offAt)) offAt = Time.GameTime;
        }
        return offAt;
    }

    public static TheoryData<double, double, float, double, float, double> StunTimings => new()
    {
        // step, first at, first duration, second at, second duration, expected end
        { 1.0 / 60, 0, 5, -1, 0, 5 },
        { 0.2, 0, 5, -1, 0, 5 },
        // refreshed at 3 s: the deadline moves to 3 + 5
        { 1.0 / 60, 0, 5, 3, 5, 8 },
        { 0.2, 0, 5, 3, 5, 8 },
        // a shorter second application at 1 s keeps the length of 5 s, counted from 1 s
        { 1.0 / 60, 0, 5, 1, 2, 6 },
        { 0.2, 0, 5, 1, 2, 6 },
    };

    [Theory]
    [MemberData(nameof(StunTimings))]
    public void A_stun_ends_at_its_deadline_whatever_the_step(double step, double firstAt, float first, double secondAt, float second, double expectedEnd)
    {
        SetUp(step);
        // A negative second time stands for a single application.
        var applications = secondAt < 0 ? new[] { (firstAt, first) } : new[] { (firstAt, first), (secondAt, second) };
        // Running to 12 s leaves room beyond the latest expected end of 8 s. The tolerance below
        // is far smaller than either step, so an end one frame off would fail.
        double end = StunEndTime(12, applications);
        Assert.InRange(end, expectedEnd - 1e-6, expectedEnd + 1e-6);
        Assert.Equal(0, _status.stun!.Duration);
    }

    [Fact]
    public void A_second_application_keeps_the_longer_duration_and_the_latest_strength()
    {
        _status.stun!.SetState(5, 0.1f);
        _host.RunFor(1);
        _status.stun.SetState(2, 0.3f);
        // The longer of 5 and 2 stays as the duration, while the strength simply takes the last
        // value, 0.3.
        Assert.Equal(5, _status.stun.Duration);
        Assert.Equal(0.3f, _status.stun.Percentage);
        Assert.Equal(1, _unit.Calls.Count(c => c == "marker-on")); // entry actions ran once
    }

    [Fact]
    public void A_stun_of_length_zero_comes_on_and_goes_off_one_frame_later()
    {
        // A length of zero is not ignored: the stun enters with all its actions, and the next
        // frame takes it off.
        _status.stun!.SetState(0, 0);
        Assert.True(_status.IsStunned);
        Assert.Equal(["marker-on", "cancel", "stop", "idle"], _unit.Calls);
        _host.RunFrame();
        Assert.False(_status.IsStunned);
        // The list still begins with the four entry calls; the last three belong to the exit,
        // where the marker goes first and movement resumes last.
        Assert.Equal(["marker-on", "cancel", "stop", "idle", "marker-off", "idle", "resume"], _unit.Calls);
    }

    [Fact]
    public void A_dead_unit_coming_out_of_a_stun_plays_no_idle()
    {
        _status.stun!.SetState(1, 0);
        // The unit dies while stunned, and the entry calls are cleared so that only the release is
        // compared. Movement is still resumed; only the idle call is left out.
        _unit.IsDead = true;
        _unit.Calls.Clear();
        _status.ReleaseFromAllDurableEffects();
        Assert.Equal(["marker-off", "resume"], _unit.Calls);
    }

    [Fact]
    public void Game_speed_shortens_an_effect_in_real_time_and_a_pause_holds_it()
    {
        Time.TimeScale = 2;
        _status.stun!.SetState(5, 0);
        _host.RunFor(5); // game seconds
        Assert.False(_status.IsStunned);
        // At double speed 5 game seconds take about 2.5 real seconds.
        Assert.InRange(Time.RealtimeSinceStartup, 2.45, 2.55);

        Time.TimeScale = 1;
        _status.silence!.SetState(1, 0);
        Time.TimeScale = 0;
        // Game time stands still at a scale of zero, so frames are counted here instead of
        // seconds. The silence of 1 s must outlast all 600 of them.
        _host.RunFrames(600);
        Assert.True(_status.IsSilenced);
        Time.TimeScale = 1;
        _host.RunFor(1.1);
        Assert.False(_status.IsSilenced);
    }

    [Fact]
    public void An_instant_damage_buff_stays_on_without_a_timer_until_released()
    {
        // For this buff a duration of zero means no timer, unlike the stun, which would go off on
        // the next frame.
        _status.physicalDamageBuff!.SetState(0, 0.5f);
        Assert.True(_status.physicalDamageBuff.IsInstant);
        Assert.Equal(["text Dmg Up! SkillDamage 52"], _unit.Calls);

        _status.physicalDamageBuff.SetState(2, 0.8f); // on already: no timer starts
        _host.RunFor(30);
        Assert.True(_status.physicalDamageBuff.InStatus);
        // The second call still replaces the strength, so the factor is 1 + 0.8 = 1.8, neither the
        // old 1.5 nor a sum of both.
        Assert.Equal(1.8f, _status.physicalDamageBuff.HitFactor, 5);

        _status.ReleaseFromAllDurableEffects();
        Assert.False(_status.physicalDamageBuff.InStatus);
        Assert.False(_status.physicalDamageBuff.IsInstant);
        Assert.Equal(1f, _status.physicalDamageBuff.HitFactor);
    }

    [Fact]
    public void A_timed_damage_buff_shows_its_text_twice_and_ends_on_time()
    {
        _status.magicalDamageBuff!.SetState(15, 0.8f);
        // A timed buff shows a small text and then the large one, whereas the buff without a timer
        // shows only the large one.
        Assert.Equal(["text Dmg Up! Miss 14", "text Dmg Up! SkillDamage 52"], _unit.Calls);
        _host.RunFor(14.9);
        Assert.True(_status.magicalDamageBuff.InStatus);
        _host.RunFor(0.2);
        Assert.False(_status.magicalDamageBuff.InStatus);
    }

    [Fact]
    public void A_unit_mind_controlled_twice_returns_to_its_own_side()
    {
        var controller = new FakeStatusHost { Alignment = EAlignmentEnum.Chaotic };
        var row = new CrowdControl { CrowdControlType = (int)ECrowdControlType.MindControl, Duration = 3 };
        _status.ApplyCrowdControl(row, controller, Vector3.Zero);
        _host.RunFor(1);
        // The unit is already chaotic when the second application arrives after 1 s of 3. Were its
        // side noted again as the one to return to, the release would leave it chaotic.
        _status.ApplyCrowdControl(row, controller, Vector3.Zero);
        Assert.Equal(EAlignmentEnum.Chaotic, _unit.Alignment);
        Assert.True(_status.IsMindControlled);

        _status.ReleaseFromAllDurableEffects(); // death or a new set-up
        Assert.Equal(EAlignmentEnum.Lawful, _unit.Alignment);
        Assert.False(_status.IsMindControlled);
    }

    /// <summary>
    /// The flag tells whether any slot may be on afterwards. The pulls and the knock-back switch on
    /// no slot at all.
    /// </summary>
    public static TheoryData<int, bool> CrowdControlRows => new()
    {
        { (int)ECrowdControlType.Stun, true },
        { (int)(ECrowdControlType.Stun | ECrowdControlType.Fear), false }, // one exact value, not a set of bits
        { (int)ECrowdControlType.Pull, false },
        { (int)ECrowdControlType.KnockBack, false },
        { (int)ECrowdControlType.PullTowardParticle, false },
    };

    [Theory]
    [MemberData(nameof(CrowdControlRows))]
    public void A_crowd_control_row_applies_only_its_exact_kinds(int type, bool anythingOn)
    {
        _status.ApplyCrowdControl(new CrowdControl { CrowdControlType = type, Duration = 2 }, null, Vector3.Zero);
        bool on = false;
        // Looks through all slots, not just the stun, so an effect switched on by mistake is found
        // too.
        foreach (var e in _status.durableEffectBases) on |= e.InStatus;
        Assert.Equal(anythingOn, on);
    }

    // The slots answer every test from their count of effects on: the count must follow each way an effect goes on
    // and off, or a stun would be missed (or one that ended would hold the unit).
    [Fact]
    public void The_count_of_effects_on_follows_every_way_on_and_off()
    {
        // Compares the quick answers with the slots' own InStatus. The comparison on > 0 binds
        // tighter than ==, so AnyOn is checked against whether the count is above zero.
        void Agrees(string when)
        {
            var on = 0;
            foreach (var e in _status.durableEffectBases)
                if (e.InStatus) on++;
            Assert.True(_status.AnyOn == on > 0, when + ": " + on + " effects on, AnyOn " + _status.AnyOn);
            Assert.True(_status.IsStunned == _status.stun!.InStatus, when + ": stun");
            Assert.True(_status.IsSilenced == _status.silence!.InStatus, when + ": silence");
        }

        Agrees("at the start");
        _status.stun!.SetState(1f, 0);
        _status.stun.SetState(1f, 0); // a refresh counts once
        _status.silence!.SetState(3f, 0);
        // Set directly and not through SetState, because the count has to follow this way in as
        // well.
        _status.physicalDamageBuff!.InStatus = true;
        Agrees("three on");
        // Ends the stun of 1 s but not the silence of 3 s, so the count must fall without reaching
        // zero.
        _host.RunFor(1.5);
        Agrees("the stun timed out");
        _status.Cleanse();
        Agrees("cleansed");
        _status.stun.SetState(2f, 0);
        _status.ReleaseFromAllDurableEffects();
        Agrees("all released");
        Assert.False(_status.AnyOn);
        _status.stun.ReleaseFromState(); // off already: no count below zero
        // Had the release above taken the count to -1, this stun would only bring it back to 0 and
        // AnyOn would deny a stun that is on.
        _status.stun.SetState(2f, 0);
        Agrees("on again");
        Assert.True(_status.IsStunned);
    }

    [Fact]
    public void A_unit_in_a_dash_takes_no_crowd_control()
    {
        // The stun row is one that would otherwise take hold, so the dash alone explains the
        // refusal.
        _unit.IsMovingFast = true;
        _status.ApplyCrowdControl(new CrowdControl { CrowdControlType = (int)ECrowdControlType.Stun, Duration = 2 }, null, Vector3.Zero);
        Assert.False(_status.IsStunned);
    }

    [Fact]
    public void A_taunt_remembers_its_taunter()
    {
        var taunter = new FakeStatusHost();
        _status.ApplyCrowdControl(new CrowdControl { CrowdControlType = (int)ECrowdControlType.Taunt, Duration = 2 }, taunter, Vector3.Zero);
        Assert.True(_status.IsTaunted);
        // The same object is expected, not an equal one.
        Assert.Same(taunter, _status.taunt!.Taunter);
    }

    [Fact]
    public void A_hit_applies_the_rows_of_its_on_hit_count_and_every_debuff()
    {
        // The index in each row names the hit it belongs to. The call below passes 1, which leaves
        // out the stun and picks the silence and the knock-back; the debuff has no index set and
        // applies regardless.
        var rows = new List<CrowdControl>
        {
            new() { CrowdControlType = (int)ECrowdControlType.Stun, Duration = 2, TriggerParticleIndex = 0 },
            new() { CrowdControlType = (int)ECrowdControlType.Silence, Duration = 2, TriggerParticleIndex = 1 },
            new() { CrowdControlType = (int)ECrowdControlType.KnockBack, Duration = 2, TriggerParticleIndex = 1 },
        };
        var debuffs = new List<DeBuff> { new() { DeBuffType = (int)EDeBuffType.ArmorClass, Duration = 4, Percentage = -0.3f } };

        var set = _status.ApplyHitRows(rows, debuffs, 1, null, Vector3.Zero);

        Assert.Equal(ECrowdControlType.Silence | ECrowdControlType.KnockBack, set); // the knock-back bit counts, though nothing took it
        Assert.False(_status.IsStunned);
        Assert.True(_status.IsSilenced);
        Assert.False(_status.IsKnockBacked);
        Assert.True(_status.armorClassBuff!.InStatus);
        Assert.Equal(-0.3f, _status.armorClassBuff.Percentage);

        _unit.IsDead = true;
        // Clears what the first hit left behind. The next call passes index 0, which would match
        // the stun row, so the empty answer comes from the unit being dead.
        _status.ReleaseFromAllDurableEffects();
        Assert.Equal(ECrowdControlType.None, _status.ApplyHitRows(rows, debuffs, 0, null, Vector3.Zero));
        Assert.False(_status.IsStunned);
    }

    [Fact]
    public void Cleansing_ends_crowd_control_and_keeps_buffs()
    {
        _status.stun!.SetState(5, 0);
        _status.sleep!.SetState(5, 0);
        _status.ApplyBuff(new Buff { BuffType = (int)EBuffType.MagicalDamage, Duration = 10, Percentage = 0.2f }, null);
        // A harmful debuff is included on purpose: cleansing removes crowd control only, so the
        // lowered accuracy stays as well.
        _status.ApplyDeBuff(new DeBuff { DeBuffType = (int)EDeBuffType.Accuracy, Duration = 10, Percentage = -0.2f }, null);

        _status.Cleanse();

        Assert.False(_status.IsStunned);
        Assert.False(_status.IsInSleep);
        Assert.True(_status.magicalDamageBuff!.InStatus);
        Assert.True(_status.accuracyBuff!.InStatus);
    }

    [Theory]
    [InlineData(2, 2f)]   // two blocked hits at a second-skill factor of 1.5: +1.0, so the next hit is doubled
    [InlineData(6, 4f)]   // +3.0 or more: capped at 4
    public void Blocked_hits_charge_the_instant_damage_buff(int blockedHits, float factor)
    {
        // Each call adds 0.5, unlike the other slots, where a new strength replaces the old: two
        // hits give 1 + 1 = 2, and six give 1 + 3 = 4.
        for (int i = 0; i < blockedHits; i++) _status.instantDamageBuff!.SetState(1.5f - 1f);
        Assert.Equal(factor, _status.instantDamageBuff!.HitFactor, 5);
        _host.RunFor(60);
        Assert.True(_status.instantDamageBuff.InStatus); // no timer: it waits for the next damaging hit
    }

    [Fact]
    public void An_object_without_a_kind_ignores_it()
    {
        // Built with the constructor instead of AddTo, so no effect kinds are attached; applying,
        // cleansing and releasing must then do nothing and not throw.
        var bare = new UnitStatusEffects(new SceneObject("Bare"), _unit);
        bare.ApplyCrowdControl(new CrowdControl { CrowdControlType = (int)ECrowdControlType.Stun, Duration = 2 }, null, Vector3.Zero);
        Assert.False(bare.IsStunned);
        bare.Cleanse();
        bare.ReleaseFromAllDurableEffects();
    }
}
