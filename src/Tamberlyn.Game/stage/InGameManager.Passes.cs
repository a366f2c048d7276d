using System.Collections;
using System.Numerics;
using SharedData;
using Tamberlyn.Engine;
using Tamberlyn.Game.Battle;
using Tamberlyn.Game.Data;

namespace Tamberlyn.Game.Stage;

// The three passes. Every list a pass walks is copied into a reused scratch array first: a unit or skill object
// added during the pass joins the next one, and one removed during it is skipped, so nothing changes under a loop.
public sealed partial class InGameManager
{
    /// <summary>The per-frame pass.</summary>
    protected override void Update()
    {
        if (forceQuit) return;
        var now = Time.RealtimeSinceStartup;

        if (Input.GetKey(Key.Escape) && now - lastEscClickTime > ClickTimeInterval)
        {
            lastEscClickTime = now;
            BackKeyPressed?.Invoke();
        }

        UpdateTick(now);
        UpdateParticles();
        for (var i = 0; i < screens.Count; i++) screens[i].CustomUpdate();

        if (isSceneLoading) return;
        if (isPaused || gameMode != GameMode.Normal)
        {
            if (now - lastStayingAliveTime > StayingAliveInterval)
            {
                lastStayingAliveTime = now;
                StayingAlive?.Invoke();
            }
            if (isPaused) return;
        }
        var dt = Time.DeltaTime;
        if (isInCombat && gameMode == GameMode.Normal) inCombatTime += dt;

        var count = Snapshot(epm.Entities);
        for (var i = 0; i < count; i++)
        {
            var unit = unitScratch[i];
            if (!unit.InPool && !unit.IsDead) unit.MoveUpdate(dt);
        }

        var pet = epm.PetEntityBase;
        if (pet != null && pet.SceneObject.ActiveInHierarchy)
        {
            pet.MoveUpdate(dt);
            if (Input.PointerUp && gameMode == GameMode.Normal && !SleepMode && pet.UltimateAmount >= 1f && IsTouchOn(pet))
                pet.TriggerUltimate();
        }
        var enemyPet = epm.PvPEnemyPetEntityBase;
        if (enemyPet != null && enemyPet.SceneObject.ActiveInHierarchy) enemyPet.MoveUpdate(dt);

        FollowParty();

        if (gameMode == GameMode.PvP && IsPvPCountLoading) return;
        panels[(int)gameMode]?.CustomUpdate();
    }

    /// <summary>
    /// One tick per whole second of real time. The next tick is due one second after the last was due, so ticks do not
    /// drift later by a frame each; after a stall longer than a second the lost seconds are dropped, not made up.
    /// </summary>
    private void UpdateTick(double now)
    {
        if (now - lastSecond < PerSecInterval - 1e-9) return;
        lastSecond += PerSecInterval;
        if (now - lastSecond >= PerSecInterval) lastSecond = now;
        tick++;
        checkInfiniteRun();
        var subscribers = tickSubscribers;
        for (var i = 0; i < subscribers.Length; i++) subscribers[i](tick);
    }

    private void UpdateParticles()
    {
        var count = aliveParticles.Count;
        if (particleScratch.Length < count) particleScratch = new ProjectileBase[Math.Max(count, particleScratch.Length * 2)];
        aliveParticles.CopyTo(particleScratch);
        for (var i = 0; i < count; i++)
        {
            var proj = particleScratch[i];
            if (proj.isActive) proj.CustomUpdate();
        }
        Array.Clear(particleScratch, 0, count);
    }

    private int Snapshot(List<EntityBase> units)
    {
        var count = units.Count;
        if (unitScratch.Length < count) unitScratch = new EntityBase[Math.Max(count, unitScratch.Length * 2)];
        units.CopyTo(unitScratch);
        return count;
    }

    private static bool IsTouchOn(EntityBase unit)
    {
        if (Camera.Main is not { } camera) return false;
        var world = camera.ScreenToWorld(Input.PointerPosition);
        var p = unit.Transform.Position;
        return MathF.Abs(world.X - p.X) <= unit.ExtentsX * 2f && world.Y >= p.Y && world.Y <= p.Y + unit.ExtentsY * 2f;
    }

    /// <summary>The combat pass: runs at once, then every 0.2 s of game time (never while the time scale is 0).</summary>
    private IEnumerator perAIInterval()
    {
        while (true)
        {
            CustomFixedUpdate();
            yield return combatInterval;
        }
    }

    public void CustomFixedUpdate()
    {
        if (forceQuit || isPaused || isSceneLoading) return;
        if (gameMode is GameMode.DailyDungeon or GameMode.GuildRaid or GameMode.WorldRaid && panels[(int)gameMode] is { IsTimeWatchStopped: true })
            return;
        if (gameMode == GameMode.PvP && IsPvPCountLoading) return;

        // The units' volumes by their distance from the camera only matter while sound is on.
        var soundOn = Sounds.IsSoundOn;
        var cameraPosition = CameraPosition;
        var count = Snapshot(epm.Entities);
        for (var i = 0; i < count; i++)
        {
            var unit = unitScratch[i];
            if (unit.InPool || unit.IsDead) continue;
            unit.CustomFixedUpdate();
            if (soundOn) unit.CalculateSoundPriority(cameraPosition);
        }
        var pet = epm.PetEntityBase;
        if (pet != null && pet.SceneObject.ActiveInHierarchy) pet.CustomFixedUpdate();
        var enemyPet = epm.PvPEnemyPetEntityBase;
        if (enemyPet != null && enemyPet.SceneObject.ActiveInHierarchy) enemyPet.CustomFixedUpdate();

        var front = getRightMostAlivePlayer();
        epm.RightMostAlivePlayer = front;
        epm.LeftMostAliveEnemy = getLeftMostAliveEnemyPlayer();
        if (gameMode == GameMode.PvP || front == null) return;

        var frontPosition = front.Transform.Position;
        var enemies = epm.EnemyPlayers;
        var enemyCount = enemies.Count;
        for (var i = 0; i < enemyCount && i < enemies.Count; i++)
        {
            var enemy = enemies[i];
            if (!front.IsAliveEnemyTo(enemy)) continue;
            if (FormularManager.GetDistanceBetweenUnits(enemy.Transform.Position, frontPosition) >= ConstantVars.SetCombatDistance) continue;
            if (front.IsInCombat)
            {
                if (!enemy.IsInCombat) enemy.SetCombat(true);
            }
            else
            {
                setAllPlayerCombat(true);
                enemy.SetCombat(true);
            }
        }
    }

    private void setAllPlayerCombat(bool value)
    {
        var heroes = epm.Players;
        for (var i = 0; i < heroes.Count; i++) heroes[i].SetCombat(value);
        var pet = epm.PetEntityBase;
        if (pet != null && pet.SceneObject.ActiveInHierarchy) pet.SetCombat(value);
    }

    /// <summary>The living hero furthest right; on the way the party's footsteps follow whether any living hero walks.</summary>
    private EntityBase? getRightMostAlivePlayer()
    {
        EntityBase? best = null;
        var bestX = float.MinValue;
        var anyMoving = false;
        var heroes = epm.Players;
        for (var i = 0; i < heroes.Count; i++)
        {
            var hero = heroes[i];
            if (hero.IsDead) continue;
            if (hero.IsMoving) anyMoving = true;
            var x = hero.Transform.Position.X;
            if (x > bestX)
            {
                best = hero;
                bestX = x;
            }
        }
        Sounds.ToggleFootStepSound(anyMoving);
        return best;
    }

    private EntityBase? getLeftMostAliveEnemyPlayer()
    {
        EntityBase? best = null;
        var bestX = float.MaxValue;
        var enemies = epm.EnemyPlayers;
        for (var i = 0; i < enemies.Count; i++)
        {
            var enemy = enemies[i];
            if (enemy.IsDead) continue;
            var x = enemy.Transform.Position.X;
            if (x < bestX)
            {
                best = enemy;
                bestX = x;
            }
        }
        return best;
    }

    /// <summary>The endless-run guard: in a normal stage, a front hero past x 170 with no enemy alive reconnects, once per stage.</summary>
    private void checkInfiniteRun()
    {
        if (gameMode != GameMode.Normal || reconnectBecauseOfInfiniteRun) return;
        var front = epm.RightMostAlivePlayer;
        if (front == null || front.Transform.Position.X < InfiniteRunDistanceLimit) return;
        var enemies = epm.EnemyPlayers;
        for (var i = 0; i < enemies.Count; i++)
            if (!enemies[i].IsDead) return;
        reconnectBecauseOfInfiniteRun = true;
        InfiniteRunDetected?.Invoke();
    }
}
