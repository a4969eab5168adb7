/*
 * Covers how a level is won, lost and timed: throws, scans, the countdown, the tutorial's steps
 * and the differences between the first fifteen levels. Each test opens a level of its own through
 * LevelDriver, acts by scanning, grabbing and throwing, and steps the host's frames until the
 * expected change shows. Outcomes are read from the scenario, from GameManager and from SaveData,
 * whose level number and tutorial flag LevelDriver.Open sets before the scene boots. A character's
 * Agent stays null until it sets off, so the tests use it to tell a waiting alien from a running
 * one.
 */
using Vornhaus.AlienSweep;
using Vornhaus.Engine.Scenes;
using Vornhaus.Engine.UI;
using Vornhaus.Orxframe;

namespace Vornhaus.Game.Tests;

/// <summary>Whole levels of the real game scene, played through the pointer.</summary>
public class LevelScenarioTests
{
    /// <summary>
    /// Compared whole with the text in the scene, so the spaces around the line break count too.
    /// </summary>
    private const string InnocentMessage = "You Hit An Innocent! \n Be Careful next time";
    private const string HitMessage = "You Have Been Hit By an Alien!";

    /// <summary>
    /// Holds the reason for a loss once the level is over, so the tests read it after IsGameStarted
    /// has turned false.
    /// </summary>
    private static string Reason(LevelDriver d) => d.Scenario.DescriptionText!.Value;

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Thrown_aliens_die_on_the_ground_and_the_last_one_wins(int levelNumber)
    {
        using var d = LevelDriver.Open(levelNumber, tutorial: false);
        d.WaitForGo();
        // LevelDriver.Open sets LevelNumber but not Level, so the starting value has to be noted
        // here for the comparison after the win.
        var startLevel = SaveData.Instance!.Level;
        // Copied to a list up front, so the set of aliens stays fixed while the throws destroy
        // them; the check on the humans at the end relies on it.
        var aliens = d.People.Where(p => p.IsAlien).ToList();
        Assert.Equal(aliens.Count, d.Scenario.TotalAlliensCount);
        d.SelectHand();

        var first = true;
        // Ends when no alien is left, when the level is over or after 40 passes, so a level that
        // gets stuck fails the checks below instead of running on without end.
        for (var attempts = 0; attempts < 40 && d.Scenario.TotalAlliensCount > 0 && GameManager.Instance.IsGameStarted; attempts++)
        {
            // Chosen anew on each pass, because a death or a moving body changes who stands in
            // clear view. Of those that can be hit, the one with the largest Z goes first.
            var next = aliens.Where(a => Engine.Scenes.Component.IsAlive(a) && !a.isInAir && d.InClearView(a.SceneObject))
                .OrderByDescending(a => a.Transform.Position.Z).FirstOrDefault();
            if (next is null)
            {
                // Nobody can be hit in this frame, so one frame passes before the view is tested
                // again. This too uses up one of the 40 attempts.
                d.Host.Step();
                continue;
            }

            var before = d.Scenario.TotalAlliensCount;
            // Grab returns false when the beam holds something else or nothing, so the message
            // names what it did hold.
            Assert.True(d.Grab(next.SceneObject), "the beam never held the alien but " + d.Laser.currentObject?.Name + " / " + next.SceneObject.Name + " attempt " + attempts);
            d.ThrowOntoGround();
            Assert.True(next.isInAir);
            Assert.True(d.Host.RunUntil(() => !Engine.Scenes.Component.IsAlive(next), 3), "the thrown alien never died");
            // Exactly one fewer: a throw that took a second alien along, or a death counted twice,
            // would fail here.
            Assert.Equal(before - 1, d.Scenario.TotalAlliensCount);
            Assert.Equal(d.Scenario.TotalAlliensCount.ToString(System.Globalization.CultureInfo.InvariantCulture), d.Scenario.AllienCounter!.Value);
            // Looked at after the first death only, since a ragdoll left over from it could
            // satisfy the same check for later ones.
            if (first)
            {
                // Its ragdoll takes its place.
                Assert.NotEmpty(d.Host.Runtime.FindObjectsOfType<RagdollController>());
                first = false;
            }
        }

        // The loop may also have ended through its limit or a lost level; this tells a win from
        // both.
        Assert.Equal(0, d.Scenario.TotalAlliensCount);
        // Every death was on the ground: no human was struck.
        Assert.All(d.People.Where(p => !aliens.Contains(p)), h => Assert.True(Engine.Scenes.Component.IsAlive(h)));
        Assert.False(GameManager.Instance.IsGameStarted);
        Assert.True(d.Host.RunUntil(() => d.Visible("Win Dialog"), 3));
        Assert.False(d.Visible("Lose Dialog"));
        // A win moves both counters on by one: the run that opens level 1 must end with
        // LevelNumber 2, the one on level 3 with 4.
        Assert.Equal(startLevel + 1, SaveData.Instance.Level);
        Assert.Equal(levelNumber + 1, SaveData.Instance.LevelNumber);
    }

    [Fact]
    public void A_thrown_human_dies_and_loses_the_level_with_the_innocent_message()
    {
        using var d = LevelDriver.Open(2, tutorial: false);
        d.WaitForGo();
        var human = d.People[1];
        // Guards the rule that index 1 holds a human; without it a wrong crowd would only show up
        // later as a missing loss.
        Assert.False(human.IsAlien);
        var levelNumber = SaveData.Instance!.LevelNumber;
        d.SelectHand();

        Assert.True(d.Grab(human.SceneObject), "the beam never held the human");
        d.ThrowOntoGround();
        Assert.True(d.Host.RunUntil(() => !Engine.Scenes.Component.IsAlive(human), 3), "the thrown human never died");
        // The level is already over when the death is seen; only the dialog is given time to
        // follow.
        Assert.False(GameManager.Instance.IsGameStarted);
        Assert.Equal(InnocentMessage, Reason(d));
        Assert.True(d.Host.RunUntil(() => d.Visible("Lose Dialog"), 3));
        Assert.False(d.Visible("Win Dialog"));
        // A loss leaves the number at 2, so the player meets the same level again.
        Assert.Equal(levelNumber, SaveData.Instance.LevelNumber);
    }

    [Fact]
    public void A_scanned_alien_runs_half_a_second_after_its_reveal_and_its_hit_loses_the_level()
    {
        using var d = LevelDriver.Open(1, tutorial: false);
        d.WaitForGo();
        var alien = d.People[0];
        d.Scan(alien);
        Assert.Equal(CharacterParentController.AlienName, alien.SceneObject.Tag);
        // The reveal changes the tag and also switches off the human figure, and both must have
        // happened by the time Scan returns.
        Assert.False(alien.Human!.ActiveSelf);

        // The scan took a few frames; measure from the reveal on.
        var revealedAt = d.Host.Runtime.Clock.Time;
        Assert.True(d.Host.RunUntil(() => alien.Agent is not null, 2));
        var ranAfter = d.Host.Runtime.Clock.Time - revealedAt;
        // The alien is revealed before Scan returns, so the clock is read late and the measured
        // wait comes out short. A reveal 0.2 seconds before the reading gives about 0.3, which the
        // lower bound of 0.2 allows. The upper bound leaves two frames for stepping.
        Assert.InRange(ranAfter, 0.5 - 0.3, 0.5 + (2 * d.Host.FrameTime));

        Assert.True(d.Host.RunUntil(() => !GameManager.Instance.IsGameStarted, 10), "the running alien never reached the player");
        Assert.Equal(HitMessage, Reason(d));
        Assert.True(d.Scenario.bloodImage!.SceneObject.ActiveSelf);
        Assert.True(d.Host.RunUntil(() => d.Visible("Lose Dialog"), 3));
    }

    [Fact]
    public void Scanning_a_human_sets_only_its_examined_flag_and_a_second_scan_does_nothing()
    {
        using var d = LevelDriver.Open(1, tutorial: false);
        d.WaitForGo();
        var human = d.People[1];
        d.Scan(human);
        Assert.True(human.isOneTimeCall);
        Assert.Equal("Human", human.SceneObject.Tag);
        Assert.True(human.Human!.ActiveSelf);
        // Revealing an alien turns OneTimeScare on, as the grab test checks; a scanned human must
        // leave both it and the countdown's filler off.
        Assert.False(d.Scenario.OneTimeScare);
        Assert.False(d.Scenario.TimeFillerImage!.ActiveSelf);
        Assert.Null(human.Agent);
        // The scanner is dragged across the scene to its target, so this makes sure that nobody
        // else was examined on the way.
        Assert.DoesNotContain(d.People, p => p != human && p.isOneTimeCall);

        d.Scan(human);
        // One second outlasts the half-second wait before a revealed alien runs, so a late effect
        // of the second scan would have time to show.
        d.Host.RunSeconds(1);
        Assert.Equal("Human", human.SceneObject.Tag);
        Assert.False(d.Scenario.OneTimeScare);
        Assert.True(GameManager.Instance.IsGameStarted);
    }

    [Fact]
    public void A_hidden_alien_grabbed_by_the_hand_is_revealed_and_never_runs()
    {
        using var d = LevelDriver.Open(1, tutorial: false);
        d.WaitForGo();
        var alien = d.People[0];
        // Not examined yet, so the reveal checked below can only come from the grab.
        Assert.False(alien.isOneTimeCall);
        d.SelectHand();

        Assert.True(d.Grab(alien.SceneObject));
        Assert.Equal(CharacterParentController.AlienName, alien.SceneObject.Tag);
        Assert.True(alien.isDetectedAllien);
        Assert.True(d.Scenario.OneTimeScare);

        // Held well past the half second after which a scanned alien would run.
        for (var i = 0; i < 90; i++)
        {
            // Grab leaves the pointer down, so the alien is still held during these frames. Agent
            // is checked after each of them, because a single check at the end could miss a run
            // that had started and stopped.
            d.Host.Step();
            Assert.Null(alien.Agent);
        }

        d.ThrowOntoGround();
        for (var i = 0; i < 60 && Engine.Scenes.Component.IsAlive(alien); i++)
        {
            d.Host.Step();
            Assert.Null(alien.Agent);
        }
    }

    [Fact]
    public void The_countdown_reveals_the_rest_at_once_and_sends_them_one_after_another()
    {
        using var d = LevelDriver.Open(1, tutorial: false);
        d.WaitForGo();
        var first = d.People[0];
        d.Scan(first);
        // The first reveal starts the countdown, and the active filler is its visible sign.
        Assert.True(d.Scenario.TimeFillerImage!.ActiveSelf);

        // The scanned alien is left out because it runs on its own half second and not on the
        // countdown's schedule.
        var hidden = d.People.Where(p => p != first && p.IsAlien).ToList();
        Assert.NotEmpty(hidden);
        var humans = d.People.Where(p => !p.IsAlien).ToList();
        var revealed = new Dictionary<CharacterParentController, double>();
        var ran = new Dictionary<CharacterParentController, double>();
        var clock = d.Host.Runtime.Clock;
        // Time enough for the last one: with two hidden aliens it sets off about 0.5 seconds plus
        // one spacing after the fill, while the limit allows 2 seconds plus two spacings. The loop
        // stops sooner once all have run.
        var seconds = d.Scenario.FillTime + 2 + (hidden.Count * d.Scenario.CountdownSpacing);
        for (var i = 0; i < seconds * 60 && ran.Count < hidden.Count; i++)
        {
            d.Host.Step();
            foreach (var a in hidden)
            {
                // The lookup keeps the first time only; without it each later frame would
                // overwrite the moment of the reveal.
                if (!revealed.ContainsKey(a) && a.SceneObject.Tag == CharacterParentController.AlienName)
                {
                    revealed[a] = clock.Time;
                }

                if (!ran.ContainsKey(a) && a.Agent is not null)
                {
                    ran[a] = clock.Time;
                }
            }
        }

        Assert.Equal(hidden.Count, revealed.Count);
        Assert.Equal(hidden.Count, ran.Count);
        Assert.False(d.Scenario.TimeFillerImage.ActiveSelf);
        for (var k = 0; k < hidden.Count; k++)
        {
            // In list order: the first sets off half a second after the reveal, each next one a spacing later.
            var expected = 0.5 + (k * d.Scenario.CountdownSpacing);
            // Both times are read after a step, so each can be off by a frame. For the first alien
            // the window runs from one frame under half a second to two frames over it.
            Assert.InRange(ran[hidden[k]] - revealed[hidden[k]], expected - d.Host.FrameTime, expected + (2 * d.Host.FrameTime));
        }

        // All reveals seen in one frame store the same clock value, so a single distinct time
        // means that they came together.
        Assert.Single(revealed.Values.Distinct());
        Assert.All(humans, h => Assert.Equal("Human", h.SceneObject.Tag));
    }

    [Fact]
    public void Before_go_dragging_moves_no_tool_and_examines_nobody()
    {
        using var d = LevelDriver.Open(1, tutorial: false);
        Assert.False(GameManager.Instance.IsGameStarted);
        var scanner = d.Tools.ScannerObject!;
        var start = scanner.Transform.LocalPosition;
        var target = d.People[0];
        d.Host.Drag(d.Screen(scanner.Transform.Position), d.Screen(d.Chest(target.SceneObject)), 0.3f);
        // Asked again after the drag: had the start counter run out meanwhile, the scanner would
        // be free to move and the checks below would prove nothing.
        Assert.False(GameManager.Instance.IsGameStarted);
        Assert.Equal(start, scanner.Transform.LocalPosition);
        Assert.DoesNotContain(d.People, p => p.isOneTimeCall);
        Assert.Equal(0, d.Scenario.charactersPack.Count(c => c.SceneObject.Tag == CharacterParentController.AlienName));
    }

    [Fact]
    public void The_tutorial_walks_its_steps_with_nobody_running_and_ends_when_the_level_is_won()
    {
        using var d = LevelDriver.Open(0, tutorial: true);
        var panels = TutorialManager.Instance!.PanelsParent!;
        var steps = new List<int>();
        void Note()
        {
            // FindIndex gives -1 while no panel is up. That and a repeat of the last step are
            // skipped, so panels seen as 0, 0, none, 1 are noted as 0, 1.
            var shown = TutorialManager.Instance!.TutorialPanels.FindIndex(p => p.ActiveInHierarchy);
            if (shown >= 0 && (steps.Count == 0 || steps[^1] != shown))
            {
                steps.Add(shown);
            }
        }

        d.WaitForGo();
        d.Host.Step();
        Note();
        Assert.True(panels.ActiveSelf);

        var alien = d.People[0];
        d.Scan(alien);
        Note();
        Assert.Equal(CharacterParentController.AlienName, alien.SceneObject.Tag);
        // The tutorial keeps hold of the alien that was scanned, and the scanner is stopped, which
        // leaves the hand as the way on.
        Assert.Same(alien, d.Scenario.DetectedAlienTemp);
        Assert.True(d.Tools.ScannerObject!.GetComponent<ScannerMovementController>()!.StopMovement);
        // In the tutorial a revealed alien waits, and the countdown does not start yet.
        d.Host.RunSeconds(1);
        Assert.Null(alien.Agent);
        Assert.False(d.Scenario.TimeFillerImage!.ActiveSelf);

        d.SelectHand();
        Note();
        Assert.All(d.Scenario.charactersPack, c => Assert.Equal(0, c.SceneObject.Layer));

        var crate = d.Scenario.currentLevel!.GetComponentsInChildren<PickableItems>().First();
        Assert.True(d.Grab(crate.SceneObject));
        Note();
        // The grab of the crate waits for the throw: the revealed alien stays where it is.
        Assert.Null(alien.Agent);
        d.ThrowOntoGround();
        // The throw must clear NotRunNow. The alien may be on the move from here on, so the test
        // goes for it at once.
        Assert.False(alien.NotRunNow);

        Assert.True(d.Host.RunUntil(() => d.InClearView(alien.SceneObject), 1), $"alive {Engine.Scenes.Component.IsAlive(alien)} at {alien.Transform.Position} layer {alien.SceneObject.Layer}");
        Assert.True(d.Grab(alien.SceneObject), $"held {d.Laser.currentObject?.Name} alien at {alien.Transform.Position} alive {Engine.Scenes.Component.IsAlive(alien)} steps {string.Join(",", steps)}");
        d.ThrowOntoGround();
        Assert.True(d.Host.RunUntil(() => !Engine.Scenes.Component.IsAlive(alien), 3), "the tutorial's alien never died");
        Note();

        // The first kill does not end the tutorial nor start a countdown: the rest show themselves and wait.
        Assert.True(SaveData.Instance!.isTutorial);
        Assert.False(d.Scenario.TimeFillerImage!.ActiveSelf);
        // Fixed as a list before the wait, so the same aliens are looked at again afterwards.
        var rest = d.Scenario.charactersPack.Where(c => Engine.Scenes.Component.IsAlive(c) && c.IsAlien).ToList();
        Assert.NotEmpty(rest);
        Assert.All(rest, c => Assert.Equal(CharacterParentController.AlienName, c.SceneObject.Tag));
        // Ten times the half second after which a revealed alien runs in a normal level.
        d.Host.RunSeconds(5);
        Assert.All(rest, c => Assert.Null(c.Agent));
        Assert.True(GameManager.Instance.IsGameStarted);

        // The order is settled once, when the loop starts, and not chosen anew as in the throwing
        // test. The next alien may therefore be covered at first, and the loop waits for a clear
        // view of it.
        foreach (var other in rest.OrderByDescending(c => c.Transform.Position.Z))
        {
            Assert.True(d.Host.RunUntil(() => d.InClearView(other.SceneObject), 2), $"{other.SceneObject.Name} never in clear view");
            Assert.True(d.Grab(other.SceneObject), $"{other.SceneObject.Name} not taken");
            d.ThrowOntoGround();
            Assert.True(d.Host.RunUntil(() => !Engine.Scenes.Component.IsAlive(other), 3), $"{other.SceneObject.Name} never died");
        }

        // Note is called five times: after go, the scan, the choice of the hand, the grab of the
        // crate and the first kill. Each call must have found a new panel, in order and with none
        // left out.
        Assert.Equal([0, 1, 2, 3, 4], steps);
        Assert.Equal(0, d.Scenario.TotalAlliensCount);
        Assert.True(d.Host.RunUntil(() => !SaveData.Instance!.isTutorial, 5), "winning the tutorial's level did not end it");
        Assert.False(panels.ActiveInHierarchy, "a hint still shows under the win panel");
        // Read from the file on disk, because the flag in memory says nothing about whether the
        // end of the tutorial was saved.
        var saved = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(d.Game.SavePath))!;
        Assert.False((bool)saved["isTutorial"]!);
    }

    [Fact]
    public void The_first_fifteen_levels_are_fifteen_different_crowds_and_places()
    {
        // A level's shape: where its people stand and what loose items it has, relative to its own root.
        static string Shape(SceneObject root) =>
            string.Join(";", root.GetComponent<TempLevelController>()!.LevelCharacters.Select(c => $"{c.Transform.LocalPosition.X:0.0},{c.Transform.LocalPosition.Z:0.0}"))
            + "|" + string.Join(",", root.GetComponentsInChildren<PickableItems>(includeInactive: true).Select(i => i.SceneObject.Name));

        // Shapes are compared as text with positions rounded to a tenth, so crowds that differ by
        // less count as the same. A person at x 1.04, z 2 becomes 1.0,2.0 and the names of the
        // loose items, inactive ones included, follow after a bar.
        var shapes = new List<string>();
        for (var level = 0; level < 15; level++)
        {
            // Each level is played in a load of its own, which fills that level alone.
            using var d = LevelDriver.Open(level, tutorial: false);
            var levels = d.Scenario.levels;
            Assert.True(levels.Count >= 15, $"{levels.Count} levels");
            Assert.All(levels.Where((_, i) => i != level), other => Assert.Empty(other.GetComponent<TempLevelController>()!.LevelCharacters));
            // Taken before the driver is disposed at the end of the pass; the text outlives the
            // scene it describes.
            shapes.Add(Shape(levels[level]));
        }

        Assert.Equal(15, shapes.Distinct().Count());
    }
}
