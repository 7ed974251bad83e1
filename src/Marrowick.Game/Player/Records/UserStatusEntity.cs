/*
 * Keeps its state in primitive fields that the schema reads and writes by name, so the JSON mirror
 * and the binary save share one field list. Times are held as text and parsed each time a DateTime
 * property is read. The Update methods store what the caller passes without a check, while the two
 * Add methods keep their balance within limits. Changes stay in memory until the record is written
 * out.
 */
using Marrowick.Game.Core;

namespace Marrowick.Game.Player;

/// <summary>Wallet, the set biscuits and the resident fairy.</summary>
public sealed class UserStatusEntity
{
    private int coin_quantity;
    private int fairy_coin_quantity;
    private string coin_updated_at;
    private string setting_biscuit_id;
    private int setting_biscuit_quantity;
    private string biscuit_set_at;
    private string home_character_id;
    private int home_character_satiety;

    /// <summary>
    /// Each nameof becomes the stored key, so renaming a field makes readers treat the old key as
    /// unknown and drop its value. The factory supplies the blank that readers fill, so a key
    /// missing from the data leaves zero or empty text here, not the new player's "1001" and
    /// current time.
    /// </summary>
    internal static readonly RecordSchema<UserStatusEntity> Schema = new RecordSchema<UserStatusEntity>(() => new UserStatusEntity(0, 0, "", "", 0, "", "", 0))
        .Integer(nameof(coin_quantity), e => e.coin_quantity, (e, v) => e.coin_quantity = v)
        .Integer(nameof(fairy_coin_quantity), e => e.fairy_coin_quantity, (e, v) => e.fairy_coin_quantity = v)
        .Text(nameof(coin_updated_at), e => e.coin_updated_at, (e, v) => e.coin_updated_at = v)
        .Text(nameof(setting_biscuit_id), e => e.setting_biscuit_id, (e, v) => e.setting_biscuit_id = v)
        .Integer(nameof(setting_biscuit_quantity), e => e.setting_biscuit_quantity, (e, v) => e.setting_biscuit_quantity = v)
        .Text(nameof(biscuit_set_at), e => e.biscuit_set_at, (e, v) => e.biscuit_set_at = v)
        .Text(nameof(home_character_id), e => e.home_character_id, (e, v) => e.home_character_id = v)
        .Integer(nameof(home_character_satiety), e => e.home_character_satiety, (e, v) => e.home_character_satiety = v);

    /// <summary>A new player's status: no coins, biscuit kind "1001" with no pieces, nobody at home.</summary>
    public UserStatusEntity() : this(PlayerClock.NowText())
    {
    }

    /// <summary>
    /// Takes the time once, so both timestamps of a new record are identical.
    /// </summary>
    private UserStatusEntity(string now) : this(0, 0, now, "1001", 0, now, "", 0)
    {
    }

    public UserStatusEntity(int coin_quantity, int fairy_coin_quantity, string coin_updated_at, string setting_biscuit_id,
        int setting_biscuit_quantity, string biscuit_set_at, string home_character_id, int home_character_satiety)
    {
        this.coin_quantity = coin_quantity;
        this.fairy_coin_quantity = fairy_coin_quantity;
        this.coin_updated_at = coin_updated_at;
        this.setting_biscuit_id = setting_biscuit_id;
        this.setting_biscuit_quantity = setting_biscuit_quantity;
        this.biscuit_set_at = biscuit_set_at;
        this.home_character_id = home_character_id;
        this.home_character_satiety = home_character_satiety;
    }

    public int CoinQuantity => coin_quantity;

    public int FairyCoinQuantity => fairy_coin_quantity;

    public DateTime CoinUpdatedAt => Converter.ParseStringTime(coin_updated_at);

    public string SettingBiscuitId => setting_biscuit_id;

    public int SettingBiscuitQuantity => setting_biscuit_quantity;

    public DateTime BiscuitSetAt => Converter.ParseStringTime(biscuit_set_at);

    public string HomeCharacterId => home_character_id;

    public int HomeCharacterSatiety => home_character_satiety;

    /// <summary>
    /// Kind, pieces and start time change together. The time text is not parsed here, so a
    /// malformed one shows up only when BiscuitSetAt is read.
    /// </summary>
    public void UpdateSettingBiscuit(string id, int quantity, string timeString)
    {
        setting_biscuit_id = id;
        setting_biscuit_quantity = quantity;
        biscuit_set_at = timeString;
    }

    /// <summary>
    /// Leaves the kind and biscuit_set_at as they were.
    /// </summary>
    public void UpdateSettingBiscuitQuantity(int quantity) => setting_biscuit_quantity = quantity;

    /// <summary>Sets the balance as given; the coin income rule that bounds it lives in the store.</summary>
    public void UpdateCoin(int quantity, string timeString)
    {
        coin_quantity = quantity;
        coin_updated_at = timeString;
    }

    /// <summary>
    /// The sum is made in long so that it cannot wrap around before the clamp. A negative amount
    /// takes coins away and stops at zero: 5 coins with -8 added gives 0, with no sign of the
    /// shortfall. coin_updated_at is not touched.
    /// </summary>
    public void AddCoin(int addCoin) => coin_quantity = Clamp.Range((long)coin_quantity + addCoin, 0, GameConst.MAX_USER_COIN_NUM);

    public void AddFairyCoin(int addCoin) =>
        fairy_coin_quantity = Clamp.Range((long)fairy_coin_quantity + addCoin, 0, GameConst.MAX_USER_FAIRY_COIN_NUM);

    public void UpdateHomeCharacter(string characterId) => home_character_id = characterId;

    public void UpdateHomeCharacterSatiety(int satiety) => home_character_satiety = satiety;

    public string ToJson() => PlayerJson.Write(this, Schema);
}
