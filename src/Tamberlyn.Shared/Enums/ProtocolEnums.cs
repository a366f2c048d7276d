// Protocol values: the numbers and member names travel to and from the server and name localization terms.
// Keep every value and every spelling as it is, gaps and odd spellings included.

namespace SharedData;

/// <summary>The "ServerResponse" code of answers.</summary>
public enum EServerResponse
{
    CouponCodeNotFound = 0,
    LoginUserCannotBeCreated = 1,
    LoginUserIsBanned = 2,
    LoginGoogleFailToAthenticate = 3,
    LoginGoogleAccessTokenNull = 4,
    AlreadyReferred = 5,
    NotExistingUserName = 6,
    TimeChangedDevice = 7,
    NotEnoughCurrency = 8,
    ClientVersionIsNotCompatible = 9,
    LoginUserKickDuplicatedLogin = 10,
    Ok = 200,
}

/// <summary>Bits of the login-data parts received.</summary>
[Flags]
public enum ELoginDataReceivedStatus
{
    None = 0,
    Character = 1,
    Item = 2,
    Gacha = 4,
    StageInfo = 8,
    SkillData = 16,
    CharItems = 32,
    Pet = 64,
    All = 127,
}

/// <summary>Answer of the name change.</summary>
public enum EUserNameChangeResult
{
    Success = 0,
    NotEnoughGem = 1,
    SameNameExists = 2,
    Etc = 3,
    Forbidden = 4,
    AlreadyCreated = 5,
    NotExpired = 6,
}

/// <summary>Answers of chat blocking.</summary>
public enum EChatBlockResult
{
    Success = 0,
    Already = 1,
    NotFound = 2,
    Max = 3,
}

/// <summary>Kind of a return to the first stage.</summary>
public enum EResetStageType
{
    Normal = 0,
    DoubleGem330 = 1,
    DoubleAd = 2,
}

/// <summary>Login kind, kept in the save store and sent at login.</summary>
public enum EAuthType
{
    Editor = 0,
    Guest = 1,
    Google = 2,
    Apple = 3,
    Facebook = 4,
    SlientLogin = 5,
}
