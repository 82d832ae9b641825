using Xunit;

namespace Fusebox.Tests.Guns;

public class GunProgramRunTests
{
    private const string OpenGuns = "wait 0.3\ntap PlayButton\nwait 0.6\ntap GunButton\nwait 0.5\n";

    [Fact]
    public void A_cap_gun_from_the_hub_fires_its_roll_and_the_result_panel_leads_back_to_the_gun_list()
    {
        // BackGunButton is only there with the result panel up; CloseButton only with the gun list open.
        ProgramRun.Run(OpenGuns + "tap 1 in GunCarousel\nwait 1.5\n" + ProgramRun.Repeat("tap G1(Clone)", 13) +
                       "wait 0.3\ntap BackGunButton\nwait 1.5\ntap CloseButton in GunCanvas\nwait 0.2\nquit\n", "--scene", "1");
    }

    [Fact]
    public void The_fire_gun_unlocked_by_its_advert_fires_once_and_next_plays_the_next_unlocked_gun()
    {
        // After gun 5 the next one round is gun 1: its tap only succeeds if its scene is playing.
        ProgramRun.Run(OpenGuns + ProgramRun.Repeat("tap NextPage in GunCanvas", 4) + "wait 0.5\ntap AD4\nwait 6\n" +
                       "tap 5 in GunCarousel\nwait 1.5\ntap G5(Clone)\nwait 3.5\ntap NextButton\nwait 1.5\ntap G1(Clone)\nwait 0.2\nquit\n", "--scene", "1");
    }

    [Fact]
    public void The_fire_gun_started_in_its_scene_reaches_the_result_panel()
    {
        ProgramRun.Run("wait 0.3\ntap G5(Clone)\nwait 3.5\ntap RetryButton\nwait 1\ntap G5(Clone)\nwait 0.2\nquit\n", "--scene", "4", "--set", "SelGun=5");
    }
}
