using Quilmere.Engine;

// The account record and the paths of the two record files.
public partial class GameRuntime
{
    public const string ACCOUNT_FILE_NAME = "account.dat";
    public const string USER_DATA_FILE_NAME = "userdata.dat";

    private Account account = Account.Create();

    public Account GetAccount() => account;

    /// <summary>Makes the account the current one and saves it at once.</summary>
    public void SetAccount(Account? value)
    {
        if (value == null) return;
        account = value;
        account.SaveToFile(GetAccountFilePath());
    }

    public string GetAccountFilePath() => Paths.PersistentDataPath + "/" + ACCOUNT_FILE_NAME;

    public string GetUserDataFilePath() => Paths.PersistentDataPath + "/" + USER_DATA_FILE_NAME;
}
