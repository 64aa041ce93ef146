using ZelDB.Container;
using ZelDB.Variable;
using ZelUtil.SDKUtil;

namespace Facetra.Shared.Data;

/// <summary>
/// The number game's tunables, each a column whose key is its remote-configuration key. Every
/// run starts from the defaults below and only remote configuration changes them, so readers
/// take the value when they need it and never keep a copy.
/// </summary>
public class Constant : RecordContainer
{
    public StringVariable ABGroup = new("None");
    public EncryptedIntVariable InterstitialTime = new(60);
    public EncryptedIntVariable RvInterstitialTime = new(0);
    public EncryptedIntVariable ShowReviewCount = new(20);
    public IntVariable FirstReviewSession = new(5);
    public EncryptedIntVariable QuickPlayLevelCount = new(3);
    public EncryptedIntVariable IntersititalPassCount = new(5);
    public BoolVariable DisplayConstellationOnList = new(false);
    public BoolVariable OpenTutorialPopup = new(true);
    public IntVariable TutorialButtonHideLevelCount = new(20);
    public BoolVariable IsFastReviewRequest = new(false);
    public IntVariable RepairCrownMaxTime = new(9);
    // A remote key and default only; nothing in the game reads it.
    public IntVariable ShowRepairCrownLevel = new(5);
    public IntVariable Difficulty2LockCount = new(4);
    public IntVariable Difficulty3LockCount = new(7);
    public BoolVariable EnableDifficulty = new(false);
    public IntVariable FocedDifficulty3PointCount = new(15);
    public IntVariable EnableDoubleRewardLevel = new(10);

    public Constant()
    {
        AddManagedColumn(FirebaseUtil.AB_GROUP_COLUMN, ABGroup);
        AddManagedColumn("InterstitialTime", InterstitialTime);
        AddManagedColumn("RvInterstitialTime", RvInterstitialTime);
        AddManagedColumn("ShowReviewCount", ShowReviewCount);
        AddManagedColumn("FirstReviewSession", FirstReviewSession);
        AddManagedColumn("QuickPlayLevelCount", QuickPlayLevelCount);
        AddManagedColumn("IntersititalPassCount", IntersititalPassCount);
        AddManagedColumn("DisplayConstellationOnList", DisplayConstellationOnList);
        AddManagedColumn("OpenTutorialPopup", OpenTutorialPopup);
        AddManagedColumn("TutorialButtonHideLevelCount", TutorialButtonHideLevelCount);
        AddManagedColumn("IsFastReviewRequest", IsFastReviewRequest);
        AddManagedColumn("RepairCrownMaxTime", RepairCrownMaxTime);
        AddManagedColumn("ShowRepairCrownLevel", ShowRepairCrownLevel);
        AddManagedColumn("Difficulty2LockCount", Difficulty2LockCount);
        AddManagedColumn("Difficulty3LockCount", Difficulty3LockCount);
        AddManagedColumn("EnableDifficulty", EnableDifficulty);
        AddManagedColumn("FocedDifficulty3PointCount", FocedDifficulty3PointCount);
        AddManagedColumn("EnableDoubleRewardLevel", EnableDoubleRewardLevel);
    }
}
