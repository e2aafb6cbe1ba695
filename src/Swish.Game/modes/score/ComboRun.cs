using Swish.Engine;

namespace Swish.Game;

/// <summary>
/// The goal and miss bookkeeping of the ball-counting score modes (arcade, three-pointers, perimeter, dunk,
/// reverse): the balls left, the running combo score, the grown ring, bonus aim and the super ball, with the
/// popups and icons that show them. The mode adds the points a goal returns and decides where the next ball goes.
/// </summary>
public sealed class ComboRun
{
    public const float ProgressStep = 0.01f;
    public const int BonusAimDots = 60;

    /// <summary>The line the points popup gains when the money ball doubles the combo.</summary>
    public const string MoneyBallText = "x2";
    public const int ExperienceKnee = 1500;
    public const float ExperienceFactor = 0.2f;

    // Tuning (a scene may override any of them).
    public int startBallsCount = 10;
    public int bonusRingClearCombo = 3;
    public int bonusAimCombo = 5;
    public int bonusRingThrowsLimit = 3;
    public int bonusAimThrowsLimit = 3;
    public float ringOffsetX = 0.32f;
    public float ringScale = 1.5f;

    /// <summary>Bonus aim announces its start with its popup and the bonus sound.</summary>
    public bool aimAnnounced = true;

    /// <summary>A clean goal flies a ball image to the balls-left icon.</summary>
    public bool ballFlies = true;

    /// <summary>
    /// The versus run: every goal adds half its distance, floored or not; the height and floor figures are only
    /// shown; there is no super ball.
    /// </summary>
    public bool versusScoring;


    // Scene widgets.
    public Text? ballsCountTxt;
    public Text? scoreTxt;
    public Text? plusScoreTxt;
    public Text? plusBallTxt;
    public Text? plusDotsTxt;
    public Image? superBallIcon;
    public SceneObject? superBallEffect;
    public SceneObject? ballIcon;
    public SceneObject? subBallCount;

    // Counters and flags.
    public int currentBallsCount;
    public int comboScore;
    public int comboGoals;
    public int comboClearGoals;
    public int comboGoals_bonusRing;
    public bool bonusRingActive;
    public int bonusRingThrows;
    public int comboGoals_bonusAim;
    public bool bonusAimActive;
    public int bonusAimThrows;
    public bool bonusSuperBallActive;
    public float superBallProgress;

    /// <summary>Starts the ring's growth (the mode owns the routine and the ring).</summary>
    public Action? growRing;

    /// <summary>Starts the ring's way back.</summary>
    public Action? resetRing;

    /// <summary>Takes the mode's tuning (a scene may change it at any time).</summary>
    public void Tune(int ringClearCombo, int aimCombo, int ringThrowsLimit, int aimThrowsLimit)
    {
        bonusRingClearCombo = ringClearCombo;
        bonusAimCombo = aimCombo;
        bonusRingThrowsLimit = ringThrowsLimit;
        bonusAimThrowsLimit = aimThrowsLimit;
    }

    /// <summary>Takes the widgets of a mode that keeps them in its own fields.</summary>
    public void Wire(Text? ballsCount, Text? score, Text? plusScore, Text? plusBall, Text? plusDots, Image? superBall, SceneObject? superEffect, SceneObject? icon, SceneObject? subBall)
    {
        ballsCountTxt = ballsCount;
        scoreTxt = score;
        plusScoreTxt = plusScore;
        plusBallTxt = plusBall;
        plusDotsTxt = plusDots;
        superBallIcon = superBall;
        superBallEffect = superEffect;
        ballIcon = icon;
        subBallCount = subBall;
    }

    /// <summary>A new game's balls shown and the super-ball fill emptied (the progress itself stays as it is).</summary>
    public void NewGame(int startBalls)
    {
        currentBallsCount = startBalls;
        ShowCount(ballsCountTxt, currentBallsCount);
        if (superBallIcon != null)
            superBallIcon.FillAmount = 0f;
    }

    /// <summary>A new game: the balls of the start, no super-ball progress.</summary>
    public void Reset()
    {
        currentBallsCount = startBallsCount;
        superBallProgress = 0f;
        if (superBallIcon != null)
            superBallIcon.FillAmount = 0f;
        ShowBalls();
    }

    /// <summary>
    /// Books a goal and returns the points it adds: the whole running combo score. <paramref name="aimCounts"/>
    /// tells whether the goal counts toward bonus aim; a goal with the <paramref name="moneyBall"/> doubles
    /// the combo score before the super ball's part.
    /// </summary>
    public int Goal(BallResultData r, bool aimCounts, bool moneyBall)
    {
        comboGoals++;
        if (!versusScoring)
            superBallProgress += ProgressStep;

        if (bonusAimActive)
            CountAimThrow();
        else
        {
            if (aimCounts)
                comboGoals_bonusAim++;
            if (comboGoals_bonusAim == bonusAimCombo)
            {
                bonusAimActive = true;
                if (aimAnnounced)
                {
                    ScoreRules.Show(plusDotsTxt?.SceneObject);
                    PlayBonusOpen();
                }
            }
        }

        if (bonusRingActive)
            CountRingThrow();

        if (r.clear)
        {
            currentBallsCount++;
            ScoreRules.Pulse(ballIcon, 2);
            ScoreRules.Show(plusBallTxt?.SceneObject);
            comboClearGoals++;
            if (!bonusRingActive)
            {
                comboGoals_bonusRing++;
                if (comboGoals_bonusRing == bonusRingClearCombo)
                {
                    bonusRingActive = true;
                    growRing?.Invoke();
                }
            }
            if (!versusScoring)
                superBallProgress += ProgressStep;
            if (ballFlies && ballIcon != null && ballIcon.Transform.Parent is { } iconParent)
                GameController.instance?.addBallAnimate(ballIcon.Transform.Position, iconParent);
        }
        else
        {
            comboClearGoals = 0;
            comboGoals_bonusRing = 0;
        }

        // A ball that bounced off the floor earns no distance points; the popup still shows what it would have.
        int distance = (int)r.distance;
        var popup = new TextComposer(stackalloc char[96]);
        if (versusScoring)
            return VersusPoints(r, ref popup);
        if (!r.floored)
        {
            comboScore += distance;
            ScoreRules.AppendPlus(ref popup, comboScore);
        }
        if (r.special)
        {
            int height = (int)r.maxHeight;
            comboScore += height;
            popup.Append('\n');
            ScoreRules.AppendPlus(ref popup, height);
            superBallProgress += ProgressStep;
        }
        if (r.floored)
        {
            ScoreRules.AppendPlus(ref popup, 2 * distance);
            superBallProgress += ProgressStep;
        }
        if (moneyBall)
        {
            comboScore *= 2;
            popup.Append('\n');
            popup.Append(MoneyBallText);
        }

        if (bonusSuperBallActive)
        {
            int bonus = (int)(r.maxHeight * r.distance * 10f);
            comboScore += bonus;
            ScoreRules.AppendPlus(ref popup, bonus);
            LoseSuperBall();
        }
        else if (superBallProgress >= 1f)
        {
            bonusSuperBallActive = true;
            PlayBonusOpen();
            ScoreRules.Pulse(superBallIcon?.SceneObject, 3);
        }

        plusScoreTxt?.SetValue(popup.Written);
        ScoreRules.Show(plusScoreTxt?.SceneObject);
        ScoreRules.Pulse(scoreTxt?.SceneObject, 1);
        return comboScore;
    }

    int VersusPoints(BallResultData r, ref TextComposer popup)
    {
        comboScore += (int)(r.distance * 0.5f);
        ScoreRules.AppendPlus(ref popup, comboScore);
        if (r.special)
        {
            popup.Append('\n');
            ScoreRules.AppendPlus(ref popup, (int)r.maxHeight);
        }
        if (r.floored)
            ScoreRules.AppendPlus(ref popup, 2 * (int)r.distance);
        plusScoreTxt?.SetValue(popup.Written);
        ScoreRules.Show(plusScoreTxt?.SceneObject);
        ScoreRules.Pulse(scoreTxt?.SceneObject, 1);
        return comboScore;
    }

    /// <summary>
    /// A goal of a mode that plays its own goal sound: the sound, then the goal booked (see <see cref="Goal"/>);
    /// null once the game has ended.
    /// </summary>
    public int? GoalWithSound(BallResultData r, bool aimCounts, bool moneyBall)
    {
        if (ended)
            return null;
        PlayGoalSound(r);
        return Goal(r, aimCounts, moneyBall);
    }

    /// <summary>A miss booked unless the game has ended; true when it was.</summary>
    public bool MissUnlessEnded()
    {
        if (ended)
            return false;
        Miss();
        return true;
    }

    /// <summary>Books a miss: the run is over, a ball is lost, the bonuses count the throw, the super ball goes.</summary>
    public void Miss()
    {
        comboScore = comboGoals = comboClearGoals = comboGoals_bonusRing = comboGoals_bonusAim = 0;
        currentBallsCount--;
        if (subBallCount != null)
        {
            subBallCount.SetActive(true);
            subBallCount.GetComponent<Animator>()?.Play("SubBallCount", 0f);
        }
        if (bonusAimActive)
            CountAimThrow();
        if (bonusRingActive)
            CountRingThrow();
        if (bonusSuperBallActive)
            LoseSuperBall();
    }

    /// <summary>The grown ring's growth has finished (its routine calls this).</summary>
    public void RingGrown() => bonusRingActive = true;

    /// <summary>The ring is back to its own size.</summary>
    public void RingBack()
    {
        bonusRingActive = false;
        bonusRingThrows = 0;
    }

    /// <summary>The aim dots for the next ball: the bonus count while bonus aim lasts, else the mode's own.</summary>
    public int AimDots(int normal) => bonusAimActive ? BonusAimDots : normal;

    /// <summary>Shows the balls left and the super-ball fill, and tells the driver; true when none is left.</summary>
    public bool ShowBalls()
    {
        if (superBallIcon != null)
            superBallIcon.FillAmount = superBallProgress;
        ShowCount(ballsCountTxt, currentBallsCount);
        return currentBallsCount <= 0;
    }

    /// <summary>Shows <paramref name="count"/> balls left and tells the driver.</summary>
    public static void ShowCount(Text? text, int count)
    {
        TextComposer.Show(text, count);
        if (GameController.instance is { } gc)
            gc.numRemain = count;
    }

    /// <summary>While the super ball is armed its glow rides on the ball waiting to be thrown.</summary>
    public void CarryEffect(Shooter? shooter)
    {
        if (!bonusSuperBallActive || superBallEffect == null || shooter == null || shooter.currentBall is not { } ball || shooter.isBallThrown)
            return;
        if (ball.GetComponent<Ball>() is { thrown: true })
            return;
        CarryEffectOn(ball);
    }

    /// <summary>While the super ball is armed its glow rides on <paramref name="waitingBall"/> (none: nothing to do).</summary>
    public void CarryEffectOn(SceneObject? waitingBall)
    {
        if (!bonusSuperBallActive || superBallEffect == null || waitingBall is null)
            return;
        if (superBallEffect.Transform.Parent != waitingBall.Transform)
            superBallEffect.Transform.SetParent(waitingBall.Transform, false);
        superBallEffect.Transform.LocalPosition = Vector3.Zero;
        superBallEffect.SetActive(true);
    }

    /// <summary>
    /// The grown ring is the thrower's <paramref name="ring"/>, moved and scaled from <paramref name="origin"/> by
    /// the <paramref name="owner"/>'s routines (both read when the ring is asked to move).
    /// </summary>
    public void UseRing(Component owner, Func<SceneObject?> ring, Func<Vector3> origin)
    {
        growRing = () => RingBonus.Grow(owner, ring(), origin(), ringOffsetX, ringScale, RingGrown);
        resetRing = () => RingBonus.Reset(owner, ring(), origin(), RingBack);
    }

    void CountAimThrow()
    {
        bonusAimThrows++;
        if (bonusAimThrows == bonusAimThrowsLimit)
        {
            bonusAimThrows = 0;
            comboGoals_bonusAim = 0;
            bonusAimActive = false;
        }
    }

    void CountRingThrow()
    {
        bonusRingThrows++;
        if (bonusRingThrows == bonusRingThrowsLimit)
        {
            comboGoals_bonusRing = 0;
            resetRing?.Invoke();
        }
    }

    void LoseSuperBall()
    {
        bonusSuperBallActive = false;
        superBallProgress = 0f;
        superBallEffect?.SetActive(false);
    }

    static void PlayBonusOpen()
    {
        if (SoundController.instance is { } sound)
            sound.PlayOneShot(sound.bonusOpen, 1f);
    }

    /// <summary>The game has ended (by the balls, a give-up or the pause panel's quit): results count no more.</summary>
    public bool ended;

    /// <summary>Ends the game once (see <see cref="EndGame"/>); later calls do nothing.</summary>
    public void End(int score, int star, int rateMinScore, SceneObject? revivePanel)
    {
        if (ended)
            return;
        ended = true;
        EndGame(score, star, rateMinScore, revivePanel);
    }

    /// <summary>Asks the shooter for its next ball on <paramref name="spot"/>.</summary>
    public static void SpawnAt(Shooter? shooter, Vector3 spot)
    {
        if (shooter == null)
            return;
        shooter.newBallPosition = spot;
        shooter.spawnBall();
    }

    /// <summary>A revive (none once the game has ended): counted, the panel away, play on with four more balls.</summary>
    public void Revive(SceneObject? revivePanel, SceneObject? opNode)
    {
        if (ended)
            return;
        var gc = GameController.instance;
        if (gc == null)
            return;
        ScoreRevive.Resume(gc, revivePanel, opNode, tip: false);
        currentBallsCount += 4;
        ShowBalls();
    }

    /// <summary>
    /// Ends the game with <paramref name="star"/>: the revive panel away, the experience of the score (knee
    /// 1500, factor 0.2), the driver's completion, and the rating prompt from <paramref name="rateMinScore"/>.
    /// </summary>
    public static void EndGame(int score, int star, int rateMinScore, SceneObject? revivePanel)
    {
        var gc = GameController.instance;
        if (gc == null)
        {
            revivePanel?.SetActive(false);
            return;
        }
        ScoreEnd.Complete(gc, star, ScoreRules.Experience(score, ExperienceKnee, ExperienceFactor), revivePanel);
        ScoreEnd.OfferRating(gc.score >= rateMinScore);
    }

    /// <summary>Shows the round banner with "Round " and the round's number (<paramref name="round"/> counts from 0).</summary>
    public static void ShowRound(SceneObject? panel, Text? text, int round)
    {
        if (panel != null)
        {
            panel.SetActive(true);
            panel.GetComponent<Animator>()?.SetTrigger("enter");
        }
        if (text != null)
            text.Value = "Round " + (round + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>Sends the round banner away (its animation hides it).</summary>
    public static void HideRound(SceneObject? panel) => panel?.GetComponent<Animator>()?.SetTrigger("exit");

    /// <summary>The goal sound the fixed-spot modes play themselves (the driver plays its own too).</summary>
    public static void PlayGoalSound(BallResultData r)
    {
        var sound = SoundController.instance;
        if (sound == null)
            return;
        if (r.clear && r.special)
            sound.playClearSpecialGoal();
        else if (r.clear)
            sound.playClearGoal();
        else
            sound.playGoal();
    }
}
