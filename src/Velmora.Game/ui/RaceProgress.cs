using System.Numerics;
using Velmora.Engine;

namespace Velmora;

/// <summary>
/// The HUD's race readout: the level number, the player's place among the runners ("2nd / 7") and a bar from
/// the start to the finish line with markers for the player and the leading opponent. Places go by distance
/// down the course and update every frame until the race is decided; a win then shows the place on a banner.
/// </summary>
public sealed class RaceProgress : VLBehaviour
{
    public Text tLevel = null!;
    public Text tPosition = null!;

    /// <summary>The player's marker on the bar; its horizontal anchor is the player's progress.</summary>
    public RectNode playerMarker = null!;

    /// <summary>The leading opponent's marker.</summary>
    public RectNode leaderMarker = null!;

    /// <summary>The bar's fill, filled up to the player's progress.</summary>
    public Image iFill = null!;

    /// <summary>The finish banner ("1st!"), shown once the player has won.</summary>
    public SceneObject banner = null!;

    public Text tBanner = null!;

    private Tween _bannerPunch;

    private float _startZ;
    private int _shownPosition;
    private int _shownRunners;
    private int _shownStrings = -1;
    private StringTable _strings = null!;

    /// <summary>The player's place, 1 for the lead.</summary>
    public int position { get; private set; } = 1;

    /// <summary>Runners in the race, the player included.</summary>
    public int runners { get; private set; } = 1;

    /// <summary>The player's share of the course covered, 0 at the start, 1 at the finish line.</summary>
    public float playerProgress { get; private set; }

    /// <summary>The leading opponent's share of the course covered (0 without opponents).</summary>
    public float leaderProgress { get; private set; }

    protected override void OnEnable()
    {
        _strings = Scene.GetSystem<StringTable>();
        _startZ = PLAYER.Node.Position.Z;
        _shownPosition = 0;
        _shownStrings = -1;
        banner.SetActive(false);
        Refresh();
    }

    protected override void LateUpdate()
    {
        if (!GAME.stop)
        {
            Refresh();
        }
        else if (!banner.ActiveSelf)
        {
            // A lost race leaves the HUD at once for the lose screen: a race decided under the HUD is won.
            Celebrate(1);
        }
    }

    /// <summary>The race is decided in <paramref name="place"/>: shown in the readout and on the banner.</summary>
    public void Celebrate(int place)
    {
        position = place;
        Show();
        tBanner.Value = _strings.Format(StringKeys.RACE_BANNER, StringKeys.Ordinal(_strings, place));
        banner.SetActive(true);
        banner.Node.LocalScale = Vector3.One;
        _bannerPunch.Kill();
        _bannerPunch = banner.Node.DoPunchScale(new Vector3(0.3f, 0.3f, 0f), 0.8f, 6, 0.8f);
    }

    protected override void OnDisable() => _bannerPunch.Kill();

    /// <summary>Takes the places and markers from where the runners are now.</summary>
    public void Refresh()
    {
        if (GAME.map is not { } map)
        {
            return;
        }
        var finishZ = map.finishLine is { } line ? line.Position.Z : _startZ + 1f;
        var playerZ = PLAYER.Node.Position.Z;
        var ahead = 0;
        var leaderZ = float.NegativeInfinity;
        var ais = map.aisOnMap;
        for (var i = 0; i < ais.Count; i++)
        {
            if (!ais[i].Exists())
            {
                continue;
            }
            var z = ais[i].Node.Position.Z;
            if (z > playerZ)
            {
                ahead++;
            }
            leaderZ = MathF.Max(leaderZ, z);
        }
        runners = ais.Count + 1;
        position = ahead + 1;
        playerProgress = Progress(playerZ, finishZ);
        leaderProgress = float.IsNegativeInfinity(leaderZ) ? 0f : Progress(leaderZ, finishZ);
        leaderMarker.Object.SetActive(!float.IsNegativeInfinity(leaderZ));
        playerMarker.AnchorMin = playerMarker.AnchorMax = new Vector2(playerProgress, 0.5f);
        leaderMarker.AnchorMin = leaderMarker.AnchorMax = new Vector2(leaderProgress, 0.5f);
        iFill.FillAmount = playerProgress;
        Show();
    }

    private float Progress(float z, float finishZ) =>
        finishZ > _startZ ? Math.Clamp((z - _startZ) / (finishZ - _startZ), 0f, 1f) : 0f;

    // The texts change only when the place or the language does, so a race frame builds no string.
    private void Show()
    {
        var language = _strings.Version;
        if (position == _shownPosition && runners == _shownRunners && language == _shownStrings)
        {
            return;
        }
        if (language != _shownStrings)
        {
            tLevel.Value = _strings.Format(StringKeys.RACE_LEVEL, DATAMANAGER.GetLevel());
            if (banner.ActiveSelf)
            {
                tBanner.Value = _strings.Format(StringKeys.RACE_BANNER, StringKeys.Ordinal(_strings, position));
            }
        }
        _shownPosition = position;
        _shownRunners = runners;
        _shownStrings = language;
        tPosition.Value = Place(_strings, position, runners);
    }

    /// <summary>"2nd / 7" in the language in use.</summary>
    public static string Place(StringTable strings, int place, int runners) =>
        strings.Format(StringKeys.RACE_PLACE, StringKeys.Ordinal(strings, place), runners);
}
