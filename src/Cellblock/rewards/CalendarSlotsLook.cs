using Cellblock.Platform;

namespace Cellblock.Rewards;

/// <summary>
/// Starting look of the calendar's day slots on a menu visit. The calendar itself redraws only its newest slots on
/// later visits, so this draws the rest: before the calendar starts (same object, added first) every day claimed in
/// this cycle gets its mark, which the calendar reads to decide what is claimable; once the calendar has opened its
/// claim buttons, every day that is unlocked, claimable or claimed loses its lock.
/// </summary>
public class CalendarSlotsLook : Behaviour
{
    public DailyRewardManagerScript calendar;
    private bool locksDrawn;

    protected override void Start()
    {
        if (calendar == null) return;
        int claimed = Prefs.GetInt("RewardsClaimed", 0);
        for (int i = 0; i < calendar.Claim_Images.Length; i++)
            if (calendar.Claim_Images[i] != null) calendar.Claim_Images[i].SetActive(i < claimed);
    }

    protected override void LateUpdate()
    {
        if (locksDrawn || calendar == null) return;
        locksDrawn = true;
        int unlocked = Prefs.GetInt("RewardsUnlocked", 0);
        for (int i = 0; i < calendar.RewardsLockImgs.Length; i++)
        {
            var lockImg = calendar.RewardsLockImgs[i];
            if (lockImg == null) continue;
            bool open = i < unlocked || IsClickable(At(calendar.Claim_Btns, i)) || (At(calendar.Claim_Images, i)?.ActiveSelf ?? false);
            if (open) lockImg.SetActive(false);
        }
        enabled = false;
    }

    private static GameObject At(GameObject[] a, int i) => i < a.Length ? a[i] : null;

    private static bool IsClickable(GameObject go)
    {
        if (go == null) return false;
        var b = go.GetComponent<Button>();
        return b != null && b.interactable;
    }
}
