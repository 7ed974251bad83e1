using System.Globalization;
using Marrowick.Engine;

namespace Marrowick.Game.Core;

/// <summary>
/// The game's one clock: the device's universal time corrected by the server offset read once at start-up.
/// </summary>
public sealed class TimeService
{
    /// <summary>An offset above this (the device clock running behind by more than a minute) is reported.</summary>
    public const long MAX_OFFSET = 60000;

    private readonly GameWorld _world;
    private long _offset;
    private bool _offsetRead;

    internal TimeService(GameWorld world)
    {
        _world = world;
    }

    public static TimeService GetInstance() => GameWorld.Current.TimeService;

    /// <summary>Server clock minus device clock, in milliseconds.</summary>
    public long Offset => Interlocked.Read(ref _offset);

    /// <summary>
    /// Reads the server offset, once per run. When no value can be had (the read fails or finds nothing), server
    /// time follows the device clock for the rest of the run: a later offset would move the game's "now" under
    /// rules that have already used it. Later calls read and log nothing.
    /// </summary>
    public async Task Init(CancellationToken ct = default)
    {
        if (_offsetRead)
        {
            return;
        }

        try
        {
            var value = await _world.Platform.Realtime.GetServerTimeOffsetAsync(ct);
            if (value is null)
            {
                Log.Info("サーバー時間を取得できませんでした");
            }
            else
            {
                Log.Info("端末の時計とサーバ時間のずれ：" + value.Value.ToString(CultureInfo.InvariantCulture));
                Interlocked.Exchange(ref _offset, value.Value);
            }
        }
        catch (Exception e) when (e is not OperationCanceledException || !ct.IsCancellationRequested)
        {
            Log.Info("エラー");
        }

        // A cancelled read (the title was left) throws past this and is tried again next time.
        _offsetRead = true;
        if (Offset > MAX_OFFSET)
        {
            Log.Info("端末の時間が1分以上ずれています");
        }
    }

    /// <summary>Device universal time plus the offset.</summary>
    public DateTime GetServerTime() =>
        DateTime.SpecifyKind(_world.Host.Clock.UtcNow.ToUniversalTime(), DateTimeKind.Utc).AddMilliseconds(Offset);

    /// <summary>The day phase of the current server time.</summary>
    public CharacterAppearanceType GetNowAppearanceType() => GameTime.GetDayPhaseOfServerTime(GetServerTime());

    /// <summary>The day phase of a server time.</summary>
    public CharacterAppearanceType GetAppearanceType(DateTime serverTime) => GameTime.GetDayPhaseOfServerTime(serverTime);

    /// <summary>
    /// True exactly once for each move of the game date on this device. A clock that went back leaves the stored
    /// date alone, so the later day is not counted twice.
    /// </summary>
    public bool IsDateUpdated()
    {
        var prefs = _world.Host.Preferences;
        var today = GameTime.ToGameDateNumber(GetServerTime());
        var text = today.ToString(CultureInfo.InvariantCulture);
        if (!prefs.HasKey(GameConst.PLAYER_DATE))
        {
            Log.Info("Dateというデータが存在しません：" + text);
            prefs.SetInt(GameConst.PLAYER_DATE, today);
            return false;
        }

        if (today - prefs.GetInt(GameConst.PLAYER_DATE) > 0)
        {
            prefs.SetInt(GameConst.PLAYER_DATE, today);
            Log.Info("次の日になりました：" + text);
            return true;
        }

        return false;
    }
}
