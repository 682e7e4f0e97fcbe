/*
 * Plays the minigames of the reward book from start to end and checks what the player would see:
 * animator states, positions, sounds and the book closing. Each test builds its own BookRun, gets
 * a controller from the book, opens it, then alternates mouse input with stepped frames, because
 * input and animation only show their effect once the host has stepped. Results are read straight
 * from the controllers and penguins, and waits of uncertain length go through StepUntil with an
 * upper limit. Tests that reopen a scene first close the book and step 4.2 seconds, so that the
 * closing has run out before the next opening.
 */
using System.Numerics;
using Wobbleport.Accounts;
using Wobbleport.Engine;
using Wobbleport.Minigames;
using Xunit;

namespace Wobbleport.Tests.Minigames;

/// <summary>The minigames in the open book of the real game scene, played with the mouse through the touch router.</summary>
public class MinigameTests
{
    /// <summary>
    /// Gives a touch point one unit right of and 1.5 below the book's own position, for scenes
    /// where a touch needs no particular penguin or fish under it.
    /// </summary>
    static Vector3 Centre(BookRun b) => b.Book.rewardMinigameBook!.Transform.Position + new Vector3(1f, -1.5f, 0f);

    // ------------------------------------------------------------------ feeding

    [Fact]
    public void Fed_penguins_fall_asleep_a_sleeping_one_takes_no_fish_and_the_third_one_fed_closes_the_book()
    {
        using var b = new BookRun();
        var feeding = b.Open(b.Minigame<FeedingMinigameController>());
        var (one, two, three) = (feeding.penguinOne!, feeding.penguinTwo!, feeding.penguinThree!);
        var fish = feeding.allFish;

        // A held fish hangs from the finger; over an awake penguin, that penguin gets hungry.
        b.Drag(fish[0].Transform.Position, BookRun.BodyOf(one), release: false);
        // The drag left the button down (release: false), so the fish can be examined while still
        // held; the MouseUp below is what feeds it.
        Assert.True(fish[0].InDrag);
        Assert.Same(one, fish[0].currentPenguin);
        Assert.True(one.penguinAnimator!.GetBool(PenguinTouch.HungryFlag));
        b.Host.MouseUp(b.Screen(BookRun.BodyOf(one)));
        b.Host.Step();
        Assert.True(one.isInFoodComa);
        Assert.False(fish[0].SceneObject.ActiveSelf);
        // isInFoodComa is set by the step after the release, but the sleeping animation comes
        // later, hence the wait. The next drop needs a penguin that is really asleep.
        Assert.True(b.Host.StepUntil(() => one.penguinAnimator.CurrentState.IsName(PenguinAnimations.Sleeping), 120));

        // A sleeping penguin never takes a fish: dropped on it, the fish stays where it fell.
        b.Drag(fish[1].Transform.Position, BookRun.BodyOf(one));
        Assert.Null(fish[1].currentPenguin);
        Assert.True(fish[1].SceneObject.ActiveSelf);
        // Compared to one decimal place, which is enough to show that the fish lies at the sleeper
        // and did not jump back to where it was picked up.
        Assert.Equal(BookRun.BodyOf(one).X, fish[1].Transform.Position.X, 1);

        // The refused fish is used again on purpose: being dropped on a sleeper must leave it fit
        // to be picked up and eaten by another penguin.
        b.Drag(fish[1].Transform.Position, BookRun.BodyOf(two));
        Assert.True(two.isInFoodComa);
        b.Host.StepSeconds(1f);
        // With two of three fed, a whole second passes and the book is still open, so only the
        // third feeding below can account for the closing.
        Assert.True(b.Book.MinigameIsActive);
        Assert.False(b.Book.Closing);

        b.Drag(fish[2].Transform.Position, BookRun.BodyOf(three));
        Assert.True(three.isInFoodComa);
        // Closing is already true when Drag returns, one step after the release, so the closing
        // does not wait for the third penguin's sleeping animation.
        Assert.True(b.Book.Closing);
        Assert.Equal(0, Log.ErrorCount);
    }

    /// <summary>
    /// Ownership goes by who was reached first, not by who is nearer: the fish enters over the
    /// first penguin alone, moves to where both can claim it, and comes back, with currentPenguin
    /// checked at each stop.
    /// </summary>
    [Fact]
    public void A_fish_over_two_overlapping_penguins_belongs_to_the_first_one_it_reached()
    {
        using var b = new BookRun();
        var feeding = b.Open(b.Minigame<FeedingMinigameController>());
        var (one, two) = (feeding.penguinOne!, feeding.penguinTwo!);
        // The second penguin stands half over the first, on its left.
        two.Transform.Position = one.Transform.Position - new Vector3(0.9f, 0f, 0f);
        b.Host.Step(2);
        var fish = feeding.allFish[0];
        // The second penguin stands 0.9 to the left, so this point is 0.3 from the first one's
        // middle and 1.2 from the second's, while the overlap point below is 0.45 from both.
        var onlyOne = BookRun.BodyOf(one) + new Vector3(0.3f, 0f, 0f);
        var overlap = BookRun.BodyOf(one) - new Vector3(0.45f, 0f, 0f);
        // In from the first one's side, on into the overlap, then out of the second one again.
        b.Drag(fish.Transform.Position, onlyOne, release: false);
        Assert.Same(one, fish.currentPenguin);
        // A second Drag would press the mouse again; DragOn only moves it, so the fish stays in
        // the same unbroken hold.
        DragOn(b, onlyOne, overlap);
        Assert.Same(one, fish.currentPenguin);
        DragOn(b, overlap, onlyOne);
        Assert.Same(one, fish.currentPenguin);
        Assert.True(one.penguinAnimator!.GetBool(PenguinTouch.HungryFlag));
        b.Host.MouseUp(b.Screen(BookRun.BodyOf(one)));
        b.Host.Step();
        Assert.True(one.isInFoodComa);
        Assert.False(two.isInFoodComa);
    }

    /// <summary>
    /// Carries on a drag that is already held: it neither presses nor releases, so the caller must
    /// have the button down at the starting point and lift it afterwards. The count starts at 1
    /// because the finger is already at the start, and i = 6 gives 6/6, landing exactly on the end
    /// point. Two more steps follow before the caller checks anything.
    /// </summary>
    static void DragOn(BookRun b, Vector3 from, Vector3 to)
    {
        for (int i = 1; i <= 6; i++)
        {
            b.Host.MouseMove(b.Screen(Vector3.Lerp(from, to, i / 6f)));
            b.Host.Step();
        }
        b.Host.Step(2);
    }

    [Fact]
    public void Opening_the_feeding_again_wakes_the_penguins_that_slept_and_puts_every_fish_home()
    {
        using var b = new BookRun();
        var feeding = b.Open(b.Minigame<FeedingMinigameController>());
        var one = feeding.penguinOne!;
        b.Drag(feeding.allFish[0].Transform.Position, BookRun.BodyOf(one));
        // Moves the second fish 1.5 to the right without feeding it, so the reopening has both an
        // eaten fish and a merely displaced one to put back.
        b.Drag(feeding.allFish[1].Transform.Position, new Vector3(feeding.allFish[1].Transform.Position.X + 1.5f, feeding.allFish[1].Transform.Position.Y, feeding.allFish[1].Transform.Position.Z));
        Assert.True(one.isInFoodComa);
        // The particles must be seen playing first, otherwise finding them stopped after the
        // reopening would prove nothing.
        Assert.True(b.Host.StepUntil(() => one.sleepParticles!.IsPlaying, 120));
        b.Book.CloseBook();
        b.Host.StepSeconds(4.2f);

        // Calls OpenOn directly because Open would step 1.6 seconds, long after the beak has shut
        // again.
        b.Book.OpenOn(feeding);
        // A penguin that wakes opens its beak a moment.
        Assert.True(one.penguinAnimator!.GetBool(PenguinTouch.MouthOpenFlag));
        b.Host.StepSeconds(0.15f);
        Assert.False(one.penguinAnimator.GetBool(PenguinTouch.MouthOpenFlag));
        Assert.False(one.isInFoodComa);
        Assert.False(one.sleepParticles!.IsPlaying);
        for (int i = 0; i < feeding.allFish.Length; i++)
        {
            Assert.True(feeding.allFish[i].SceneObject.ActiveSelf);
            // allFishInitialTransform runs parallel to allFish: entry i holds the home of fish i,
            // matched here to within a thousandth of a unit.
            Assert.True(Vector3.Distance(feeding.allFishInitialTransform[i].Position, feeding.allFish[i].Transform.Position) < 1e-3f);
            Assert.Null(feeding.allFish[i].currentPenguin);
        }
        // The fish it ate once is its own again: let go on the ice, it stays there, uneaten.
        b.Host.StepSeconds(1.5f);
        b.Drag(feeding.allFish[0].Transform.Position, feeding.allFish[0].Transform.Position + new Vector3(0f, 0.3f, 0f));
        Assert.True(feeding.allFish[0].SceneObject.ActiveSelf);
    }

    // ------------------------------------------------------------------ slide

    [Fact]
    public void The_slider_is_locked_while_it_slides_knocks_the_sleeper_off_and_reopening_resets_both()
    {
        using var b = new BookRun();
        var slide = b.Open(b.Minigame<SlideMinigameController>());
        var (slider, sleeper) = (slide.slidingPenguin!, slide.sleepingPenguin!);
        // The sleeper has to be asleep before it is tapped, so that finding it still asleep
        // afterwards means the tap changed nothing.
        Assert.True(b.Host.StepUntil(() => sleeper.penguinAnimator!.CurrentState.IsName(PenguinAnimations.Sleeping), 60));
        // Touching the sleeper does nothing.
        b.Tap(BookRun.BodyOf(sleeper));
        Assert.False(slider.IsLock);
        Assert.True(sleeper.penguinAnimator!.CurrentState.IsName(PenguinAnimations.Sleeping));

        b.Tap(BookRun.BodyOf(slider));
        Assert.True(slider.IsLock);
        Assert.True(b.Host.StepUntil(() => slider.penguinAnimator!.CurrentState.IsName(PenguinAnimations.Slide), 10));
        b.Host.StepSeconds(0.3f);
        // Remembers how far the slide has run. A slide started afresh by the second tap would fall
        // back towards 0, so a larger value afterwards shows the same slide carrying on.
        float into = slider.penguinAnimator!.CurrentState.NormalizedTime;
        // A second touch while it slides changes nothing.
        b.Tap(slider.Transform.Position + new Vector3(0f, 0.8f, 0f));
        Assert.True(slider.penguinAnimator.CurrentState.IsName(PenguinAnimations.Slide));
        Assert.True(slider.penguinAnimator.CurrentState.NormalizedTime > into);

        // The order matters: the sleeper is hit off first, and the book begins to close after
        // that, with the slider still locked so that it can't be sent down again meanwhile.
        Assert.True(b.Host.StepUntil(() => sleeper.penguinAnimator.CurrentState.IsName(PenguinAnimations.HitOff), 90));
        Assert.True(b.Host.StepUntil(() => b.Book.Closing, 120));
        Assert.True(slider.IsLock);
        b.Host.StepSeconds(4.2f);

        // Steps just 0.2 seconds, to catch the reset state before the sleeper has dozed off again;
        // the wait further down covers that.
        b.Open(slide, 0.2f);
        Assert.False(slider.IsLock);
        Assert.False(sleeper.IsLock);
        Assert.Equal(MinigameScenes.SliderSpot.X, slider.Transform.LocalPosition.X, 3);
        Assert.True(slider.penguinAnimator.CurrentState.IsName(PenguinAnimations.Idle));
        Assert.True(b.Host.StepUntil(() => sleeper.penguinAnimator.CurrentState.IsName(PenguinAnimations.Sleeping), 60));
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void The_slide_s_iceberg_drifts_into_its_place_over_ten_seconds_each_time_the_scene_opens()
    {
        using var b = new BookRun();
        var slide = b.Minigame<SlideMinigameController>();
        // The minigame has not been opened yet, so the search has to include inactive objects to
        // find the iceberg.
        var iceberg = slide.GetComponentInChildren<IcebergMovement>(includeInactive: true)!;
        b.Open(slide, 0.1f);
        float startX = iceberg.Transform.LocalPosition.X;
        Assert.True(startX > 1f, $"at {startX}");
        b.Host.StepSeconds(5f);
        // About 5.1 seconds in, it must have moved at least 0.5 yet still be short of 0, which
        // rules out both standing still and jumping into place. After 5.2 more, 10.3 in all, it
        // has arrived.
        Assert.InRange(iceberg.Transform.LocalPosition.X, 0.001f, startX - 0.5f);
        b.Host.StepSeconds(5.2f);
        Assert.Equal(0f, iceberg.Transform.LocalPosition.X, 3);
        b.Book.CloseBook();
        b.Host.StepSeconds(4.2f);
        b.Open(slide, 0.1f);
        Assert.True(iceberg.Transform.LocalPosition.X > startX - 0.2f);
        // Sent on, it leaves to the right of where it started.
        iceberg.SlideIn();
        b.Host.StepSeconds(10.2f);
        // The range is wider above than below because startX was read 0.1 seconds after opening,
        // when the drift had already begun, so the true start lies slightly further right.
        Assert.InRange(iceberg.Transform.LocalPosition.X, startX + iceberg.slideOutDistance - 0.01f, startX + iceberg.slideOutDistance + 0.3f);
    }

    // ------------------------------------------------------------------ animated scene and final scene

    [Fact]
    public void An_animated_scene_takes_no_touch_in_its_first_quarter_second_and_starts_by_itself_at_5_25_s()
    {
        using var b = new BookRun();
        var scene = b.Minigame<AnimatedMinigameController>();
        // Pressed before the scene opens and 50 units below the centre, so the scene meets a
        // finger that is already down rather than a fresh touch.
        b.Host.MouseDown(b.Screen(Centre(b) - Vector3.UnitY * 50f));
        b.Book.OpenOn(scene);
        float opened = Time.Now;
        // A finger already down when it opens, and lifted within a quarter of a second, starts nothing.
        b.Host.StepSeconds(0.2f);
        b.Host.MouseUp(Vector2.Zero);
        b.Host.Step();
        Assert.True(scene.minigameInitialized);
        Assert.True(b.Host.StepUntil(() => !scene.minigameInitialized, 200));
        // The early release at 0.2 seconds must not have started the scene, and it must not have
        // delayed the automatic start either; the 0.1 allows for whole steps.
        Assert.InRange(Time.Now - opened, 5.25f, 5.25f + 0.1f);
        Assert.True(b.Host.StepUntil(() => scene.minigameAnimator!.CurrentState.IsName("Play"), 5));

        // Opened again, a touch after the quarter second starts it at once.
        b.Book.CloseBook();
        b.Host.StepSeconds(4.2f);
        // 0.4 seconds is past the quarter second without touch and far short of 5.25, so the start
        // that follows can only come from the tap.
        b.Open(scene, 0.4f);
        Assert.True(scene.minigameInitialized);
        b.Tap(Centre(b));
        Assert.False(scene.minigameInitialized);
        // Its animation ends the minigame: the book closes.
        Assert.True(b.Host.StepUntil(() => b.Book.Closing, 200));
        Assert.Equal(0, Log.ErrorCount);
    }

    [Fact]
    public void The_final_scene_waits_for_a_touch_however_long_it_takes()
    {
        using var b = new BookRun();
        var final = b.Open((FinalPenguinsController)b.Book.evangelionEndingButWithPenguins!);
        // With the 1.6 seconds of Open this makes 21.6, well beyond the 5.25 at which an animated
        // scene starts by itself.
        b.Host.StepSeconds(20f);
        Assert.True(final.minigameInitialized);
        Assert.True(final.minigameAnimator!.CurrentState.IsName("Waiting"));
        b.Tap(Centre(b));
        Assert.False(final.minigameInitialized);
        Assert.True(b.Host.StepUntil(() => final.minigameAnimator.CurrentState.IsName("Celebrate"), 5));
        // Its fireworks grow grand and keep coming.
        var show = final.GetComponent<FireworksShow>()!;
        // The count so far is kept so that the check below asks for at least three new rockets
        // within two seconds, whatever was launched earlier.
        int launched = show.Launched;
        b.Host.StepSeconds(2f);
        Assert.True(show.IsGrand);
        Assert.True(show.Launched > launched + 2);
    }

    /// <summary>
    /// The width-to-height ratios are about 1.78 for the two wide cases, and 1.33 and 1.6 for the
    /// others, so the switch lies somewhere above 1.6 and no higher than 1.78.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, true)]
    [InlineData(1280, 720, true)]
    [InlineData(1024, 768, false)]
    [InlineData(1600, 1000, false)]
    public void The_final_scene_shows_the_icebergs_made_for_the_screen_shape(int width, int height, bool wide)
    {
        using var b = new BookRun();
        // The size is set before the scene opens, so the opening already finds the new shape.
        b.Host.SetScreenSize(width, height);
        b.Host.Step();
        var final = b.Open((FinalPenguinsController)b.Book.evangelionEndingButWithPenguins!, 0.1f);
        Assert.All(final.wideScreenIcebergs, i => Assert.Equal(wide, i.ActiveSelf));
        Assert.All(final.smallScreenIcebergs, i => Assert.Equal(!wide, i.ActiveSelf));
        // It replaces the other scenes' sea with its own evening one.
        Assert.Null(final.otherWater);
    }

    // ------------------------------------------------------------------ music

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_water_always_plays_and_only_penguin_music_fades_out_when_the_book_closes(bool penguinMusic)
    {
        // The setting is changed before the scene loads, so the book and its minigames start out
        // with it.
        using var b = new BookRun(beforeLoad: () => AccountManager.Instance.user!.penguinMusic = penguinMusic);
        var feeding = b.Open(b.Minigame<FeedingMinigameController>());
        var (music, water) = (feeding.minigameMusicSource!, feeding.ambianceWaterSound!);
        Assert.Equal(penguinMusic, music.IsPlaying);
        Assert.True(water.IsPlaying);
        Assert.Equal(1f, water.Volume);

        b.Book.CloseBook();
        // The fade begins around ResumeAfter, so 0.75 seconds later the volume is near one half.
        // Another 0.9 makes 1.65, by which time both sources have stopped. With penguin music on,
        // the water fades in step with it; with it off, the water keeps its full volume.
        b.Host.StepSeconds(RewardBookManager.ResumeAfter + 0.75f);
        if (penguinMusic)
        {
            Assert.True(feeding.MusicFading);
            Assert.InRange(water.Volume, 0.4f, 0.6f);
            Assert.Equal(water.Volume, music.Volume, 3);
            b.Host.StepSeconds(0.9f);
            Assert.False(water.IsPlaying);
            Assert.False(music.IsPlaying);
        }
        else
        {
            Assert.False(feeding.MusicFading);
            Assert.True(water.IsPlaying);
            Assert.Equal(1f, water.Volume);
        }
    }

    // ------------------------------------------------------------------ penguins

    [Fact]
    public void Each_of_the_40_penguin_sound_operations_plays_its_entry_of_the_list()
    {
        using var b = new BookRun();
        var feeding = b.Open(b.Minigame<FeedingMinigameController>());
        var sounds = feeding.penguinOne!.GetComponent<PenguinSoundEffects>()!;
        var list = sounds._penguinSoundEffects!;
        Assert.True(list.Count >= 40);
        Assert.Equal(40, PenguinSoundEffects.Entries.Length);
        for (int i = 0; i < PenguinSoundEffects.Entries.Length; i++)
        {
            var name = PenguinSoundEffects.Entries[i];
            // The clip files are named after their entries (Scream1 is "Scream_01").
            var stem = new string(name.Where(char.IsLetter).ToArray());
            // Digits and underscores are left out of the comparison because the two names number
            // differently: Scream1 becomes "Scream", which "Scream01" starts with. Only the kind
            // of sound is checked here; the exact clip is checked by its path below.
            Assert.StartsWith(stem, list.Get(i)!.Name.Replace("_", ""), StringComparison.Ordinal);
            b.Host.StepSeconds(0.5f); // past the sound manager's repeat guard
            // Marks the end of the history, so that only sounds added by the call below are
            // searched.
            int heard = AudioSystem.History.Count;
            // The method is looked up by the entry's own text, so an entry needs a public method
            // of exactly that name without parameters; renaming just one of the two makes this
            // line throw.
            typeof(PenguinSoundEffects).GetMethod(name)!.Invoke(sounds, null);
            Assert.Contains(AudioSystem.History.Skip(heard), h => h.clip == list.Get(i)!.ResourcePath);
        }
    }

    [Fact]
    public void A_penguin_reports_its_touch_when_the_finger_lifts_even_away_from_it()
    {
        using var b = new BookRun();
        var feeding = b.Open(b.Minigame<FeedingMinigameController>());
        var one = feeding.penguinOne!;
        b.Host.MouseDown(b.Screen(BookRun.BodyOf(one)));
        b.Host.Step(2);
        // The beak is still shut while the finger rests on the penguin, which shows that the press
        // alone reports nothing.
        Assert.False(one.penguinAnimator!.GetBool(PenguinTouch.MouthOpenFlag));
        b.Host.MouseMove(b.Screen(BookRun.BodyOf(one) + new Vector3(3f, -2f, 0f)));
        b.Host.Step(2);
        b.Host.MouseUp(b.Screen(BookRun.BodyOf(one) + new Vector3(3f, -2f, 0f)));
        b.Host.Step();
        // Awake and touched: it snaps its beak, open a tenth of a second; twice in a row, the first close shuts it.
        Assert.True(one.penguinAnimator.GetBool(PenguinTouch.MouthOpenFlag));
        // The second opening comes 0.06 seconds after the first, and the check 0.06 after that. At
        // 0.12 the first close, due at 0.1, has run, while the second is not due until about 0.16;
        // a closed beak therefore means that a new opening does not extend the earlier one.
        b.Host.StepSeconds(0.06f);
        one.OpenMouthShortly();
        b.Host.StepSeconds(0.06f);
        Assert.False(one.penguinAnimator.GetBool(PenguinTouch.MouthOpenFlag));
    }
}
