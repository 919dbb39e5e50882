namespace Brinvale;

/// <summary>The small session record <see cref="GameManager"/> keeps under "Data_User".</summary>
public class Data_User
{
    /// <summary>Sessions counted by the engagement rule.</summary>
    public int session;

    /// <summary>UTC time of the last pause or quit, in the device culture's general date-time form.</summary>
    public string lastActiveTime = "";
}
