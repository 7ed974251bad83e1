using Marrowick.Game.Core;

namespace Marrowick.Game.Player;

/// <summary>Which games-platform account the player state is linked to, and where it came from.</summary>
public sealed class UserAccountEntity
{
    private int auth_account_type;
    private string data_link_uid;
    private string data_transferred_at;
    private string first_login_uid;

    internal static readonly RecordSchema<UserAccountEntity> Schema = new RecordSchema<UserAccountEntity>(() => new UserAccountEntity(0, "", "", ""))
        .Integer(nameof(auth_account_type), e => e.auth_account_type, (e, v) => e.auth_account_type = v)
        .Text(nameof(data_link_uid), e => e.data_link_uid, (e, v) => e.data_link_uid = v)
        .Text(nameof(data_transferred_at), e => e.data_transferred_at, (e, v) => e.data_transferred_at = v)
        .Text(nameof(first_login_uid), e => e.first_login_uid, (e, v) => e.first_login_uid = v);

    /// <summary>
    /// A new, unlinked account of the signed-in user. The first-login id is the user id followed by the creation
    /// time; the two times are read from the clock separately, as they always have been.
    /// </summary>
    public UserAccountEntity(string userId)
        : this((int)Core.AuthAccountType.NoAuth, "", PlayerClock.NowText(), userId + Converter.ToIdTime(PlayerClock.Now()))
    {
    }

    public UserAccountEntity(int auth_account_type, string data_link_uid, string data_transferred_at, string first_login_uid)
    {
        this.auth_account_type = auth_account_type;
        this.data_link_uid = data_link_uid;
        this.data_transferred_at = data_transferred_at;
        this.first_login_uid = first_login_uid;
    }

    public AuthAccountType AuthAccountType => (AuthAccountType)auth_account_type;

    public string DataLinkUid => data_link_uid;

    public DateTime DataTransferredAt => Converter.ParseStringTime(data_transferred_at);

    public string FirstLoginUid => first_login_uid;

    public void UpdateDataTransfer(AuthAccountType authAccountType, string uid, DateTime time)
    {
        auth_account_type = (int)authAccountType;
        data_link_uid = uid;
        data_transferred_at = Converter.ToStringTime(time);
    }

    public void UpdateDataTransferrdAt(DateTime time) => data_transferred_at = Converter.ToStringTime(time);

    public void ResetAccount()
    {
        auth_account_type = (int)Core.AuthAccountType.NoAuth;
        data_link_uid = "";
    }

    public string ToJson() => PlayerJson.Write(this, Schema);
}
