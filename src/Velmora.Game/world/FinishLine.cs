using System.Numerics;
using Velmora.Engine;

namespace Velmora;

/// <summary>
/// The level's finish line, which alone decides the race: the first runner whose own collider reaches its
/// volume while the race is on wins it for the player, or loses it. Vehicles never finish: a car that drives
/// in is stopped and throws its driver forward, who crosses on foot. Once decided, the race is frozen, the
/// winner dances and the losers stand sad facing back down the course, the gate opens with gold sparks (not
/// on water), and the game enters Win 2 s later or Lose at once.
/// </summary>
public sealed class FinishLine : VLBehaviour
{
    /// <summary>Seconds between the player's crossing and the win screen.</summary>
    public const float WIN_DELAY = 2f;

    /// <summary>Seconds the camera takes to turn from the player to the opponent who won.</summary>
    public const float WINNER_GLIDE = 1f;

    /// <summary>The runner who crossed first, once the race is decided; null before.</summary>
    public SceneObject? winner { get; private set; }

    public SceneObject? positionToReachAfterWinning;

    public SceneObject leftDoor = null!;
    public SceneObject rightDoor = null!;
    public ParticleEffect goldParticles = null!;

    private Tween _endTween;

    protected override void OnTriggerEnter(Collider other) => Reached(other);

    protected override void OnTriggerStay(Collider other) => Reached(other);

    private void Reached(Collider other)
    {
        var game = GAME;
        if (game.state != Game.States.Playing || game.stop)
        {
            return;
        }
        var reached = other.Object;
        if (reached.GetComponentInParent<Car>() is not null)
        {
            InCar(reached);
        }
        else if (reached.GetComponentInParent<Player>() is not null)
        {
            PlayerWin(PLAYER.Object);
        }
        else if (reached.GetComponentInParent<AI>() is { } ai)
        {
            PlayerLose(ai.Object);
        }
    }

    private void InCar(SceneObject carGo)
    {
        if (carGo.GetComponentInParent<Car>() is { isInUse: true } car)
        {
            car.Stop();
            car.ReleaseCharacter(false);
        }
    }

    private void PlayerWin(SceneObject player)
    {
        GAME.stop = true;
        winner = player;
        RaceTrace.Event(Scene, "finish:player");
        VLMANAGER.vibrationManager.Rumble(0.4f, 0.6f, "finish");
        CAM.TweenFoV(Cam.FOV_SLOW, 0.75f);
        StopCar(PLAYER.Object);
        SetDancing(player);
        PlayEndEffect();
        SetAiLost(null);
        VLMANAGER.soundManager.PlayEffect("Win", 0.8f, "", 0.03f);
        InvokeCallback(WIN_DELAY, () => GAME.state = Game.States.Win);
    }

    private void PlayerLose(SceneObject winnerAI)
    {
        GAME.stop = true;
        winner = winnerAI;
        RaceTrace.Event(Scene, "finish:ai");
        VLMANAGER.vibrationManager.Rumble(0.4f, 0.6f, "finish");
        CAM.TweenFoV(Cam.FOV_SLOW, 0.75f);
        FrameWinner(winnerAI);
        StopCar(PLAYER.Object);
        StopCar(winnerAI);
        SetSadIdle(PLAYER.Object);
        SetDancing(winnerAI);
        PlayEndEffect();
        SetAiLost(winnerAI);
        GAME.state = Game.States.Lose;
    }

    /// <summary>
    /// The camera leaves the player for the opponent who won, framed as the player is on foot, so the lose
    /// screen shows who crossed first dancing at the line rather than the player somewhere down the course.
    /// </summary>
    private void FrameWinner(SceneObject winnerAI)
    {
        var target = winnerAI.GetComponentInChildren<Skin>()?.Node.Find("CameraTarget") ?? winnerAI.Node;
        CAM.TweenDistance(1f, WINNER_GLIDE);
        CAM.ChangeCamFollow(new Cam.Follow { target = target, offset = PLAYER.cameraFollow.offset }, WINNER_GLIDE);
    }

    /// <summary>Stops a car being boarded by <paramref name="character"/> (it hangs under the runner then).</summary>
    private static bool StopCar(SceneObject character)
    {
        if (character.GetComponentInChildren<Car>() is { isInUse: true } car)
        {
            car.Stop();
            return true;
        }
        return false;
    }

    private void SetDancing(SceneObject character) => EndPose(character, "Dancing");

    private void SetSadIdle(SceneObject character) => EndPose(character, "SadIdle");

    /// <summary>The end-of-race pose, turned to face back down the course.</summary>
    private void EndPose(SceneObject character, string parameter)
    {
        character.GetComponentInChildren<AnimationController>()!.SetBool(parameter, true);
        _endTween = character.Node.DoRotate(new Vector3(0f, 180f, 0f), 1f);
    }

    private void PlayEndEffect()
    {
        if (GAME.map!.waterMap)
        {
            return;
        }
        leftDoor.Node.DoLocalRotate(new Vector3(0f, -110f, 0f), 2f);
        rightDoor.Node.DoLocalRotate(new Vector3(0f, 110f, 0f), 2f);
        goldParticles.Play();
    }

    private void SetAiLost(SceneObject? winner)
    {
        foreach (var ai in GAME.map!.aisOnMap.ToArray())
        {
            if (ai.Object == winner)
            {
                continue;
            }
            if (ai.GetComponentInChildren<Car>() is { isControlledByAI: true } car)
            {
                car.Stop();
            }
            SetSadIdle(ai.Object);
        }
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        _endTween.Kill();
    }
}
