using FieldFreight.Engine;

namespace FieldFreight.Scenes.Tests;

public class KeyboardHandTests
{
    /// <summary>Seconds after a press at 0 s at which a release wanted at once shows, and the next press wanted at once after that.</summary>
    [Theory]
    [InlineData(60, 0.15f, 0.30f)]
    [InlineData(30, 1f / 6f, 1f / 3f)]
    [InlineData(20, 0.15f, 0.30f)]
    public void A_tap_lasts_a_reaction_time_and_the_next_waits_another(int fps, float releasedAt, float pressedAgainAt)
    {
        var input = new InputState(1280, 720);
        var hand = new KeyboardHand();
        float dt = 1f / fps, now = 0f;
        hand.Want(Key.D, true);
        hand.Apply(input, 0f);
        Assert.True(input.GetKey(Key.D));
        float? up = null, down = null;
        while (now < 1f && down == null)
        {
            hand.Want(Key.D, up != null);
            now += dt;
            hand.Apply(input, dt);
            if (up == null && !input.GetKey(Key.D)) up = now;
            else if (up != null && input.GetKey(Key.D)) down = now;
        }
        Assert.Equal(releasedAt, up!.Value, 3);
        Assert.Equal(pressedAgainAt, down!.Value, 3);
    }

    [Fact]
    public void Each_hand_keeps_its_own_pace_and_a_switch_of_keys_is_one_change()
    {
        var input = new InputState(1280, 720);
        var hand = new KeyboardHand();
        hand.Want(Key.D, true);
        hand.Want(Key.W, true);
        hand.Apply(input, 0f);
        Assert.True(input.GetKey(Key.D) && input.GetKey(Key.W));
        // The wheel hand switches from D to A in one go once its reaction time is over; the pedal hand is not held up by it.
        hand.Want(Key.D, false);
        hand.Want(Key.A, true);
        hand.Apply(input, 0.1f);
        Assert.True(input.GetKey(Key.D));
        hand.Want(Key.W, false);
        hand.Apply(input, 0.05f);
        Assert.False(input.GetKey(Key.D));
        Assert.True(input.GetKey(Key.A));
        Assert.False(input.GetKey(Key.W));
        Assert.Equal(2, KeyboardHand.GroupOf(Key.R));
        hand.LetGoNow(input);
        Assert.False(input.GetKey(Key.A));
    }
}
