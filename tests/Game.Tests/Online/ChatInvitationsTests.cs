/*
 * Plays out the invitation exchange between three players' books by passing the text one book
 * returns into another's Receive. Invite and Answer produce semicolon-separated text; Receive
 * takes the sender's id, the text and the receiver's own id, and returns the parsed message, or
 * null when it fits nothing open. The room id is the invitee's id followed by the inviter's, so
 * b2a1 is a1 inviting b2. A full exchange runs send, accept, start, while a reject or a stop ends
 * it early.
 */
using EightBall.Game.Online;

namespace EightBall.Game.Tests.Online;

/// <summary>The invitation exchange in its orderings, checked on both devices' books.</summary>
public sealed class ChatInvitationsTests
{
    /// <summary>
    /// Shared by the three books, so a test can look for a dropped message without knowing which
    /// book reported it.
    /// </summary>
    private readonly List<string> log = [];
    private readonly ChatInvitations ace;
    private readonly ChatInvitations bee;
    private readonly ChatInvitations cat;

    public ChatInvitationsTests()
    {
        ace = new ChatInvitations(log.Add);
        bee = new ChatInvitations(log.Add);
        cat = new ChatInvitations(log.Add);
    }

    [Fact]
    public void Invite_accept_confirm_and_the_example_texts()
    {
        var invite = ace.Invite("b2", "a1", "Ace", 200, 3);
        Assert.Equal("INVITE_SEND;b2a1;Ace;200;3", invite);
        Assert.Equal(new InvitationMessage(InvitationTag.Send, "a1", "b2a1", "Ace", 200, 3), bee.Receive("a1", invite, "b2"));

        var accept = bee.Answer(InvitationTag.Accept, "b2a1", "Bee");
        Assert.Equal("INVITE_ACCEPT;b2a1;Bee", accept);
        Assert.Equal(InvitationTag.Accept, ace.Receive("b2", accept, "a1")!.Tag);
        // An acceptance alone does not settle the game: the inviter still has to confirm with
        // START, and until then the room counts as awaiting confirmation.
        Assert.True(ace.AwaitsConfirmation("b2a1"));

        var start = ace.Answer(InvitationTag.Start, "b2a1", "Ace");
        Assert.Equal("INVITE_START;b2a1;Ace", start);
        Assert.Equal(InvitationTag.Start, bee.Receive("a1", start, "b2")!.Tag);
        // Repeated or late copies of each step find nothing open.
        Assert.Null(bee.Receive("a1", start, "b2"));
        Assert.Null(ace.Receive("b2", accept, "a1"));
        // START has closed the invitation on Bee's side, so a STOP that follows it is dropped.
        Assert.Null(bee.Receive("a1", ace.Answer(InvitationTag.Stop, "b2a1", "Ace"), "b2"));
    }

    [Fact]
    public void A_rejection_closes_the_invitation_and_a_withdrawal_reaches_the_invitee_who_accepted()
    {
        bee.Receive("a1", ace.Invite("b2", "a1", "Ace", 200, 3), "b2");
        Assert.Equal(InvitationTag.Reject, ace.Receive("b2", bee.Answer(InvitationTag.Reject, "b2a1", "Bee"), "a1")!.Tag);
        // The rejection has closed the invitation in Ace's book, so an acceptance for the same
        // room has nothing to match.
        Assert.Null(ace.Receive("b2", "INVITE_ACCEPT;b2a1;Bee", "a1"));

        // The same two players give the same room id again, which works because the earlier
        // invitation is closed.
        bee.Receive("a1", ace.Invite("b2", "a1", "Ace", 100, 4), "b2");
        // A withdrawal before Bee accepted is not Ace's to send.
        Assert.Null(bee.Receive("a1", "INVITE_STOP;b2a1;Ace", "b2"));
        ace.Receive("b2", bee.Answer(InvitationTag.Accept, "b2a1", "Bee"), "a1");
        var stop = bee.Receive("a1", ace.Answer(InvitationTag.Stop, "b2a1", "Ace"), "b2");
        Assert.Equal(new InvitationMessage(InvitationTag.Stop, "a1", "b2a1", "Ace"), stop);
    }

    [Fact]
    public void A_third_player_can_neither_answer_nor_confirm_nor_replace_an_open_invitation()
    {
        bee.Receive("a1", ace.Invite("b2", "a1", "Ace", 200, 3), "b2");
        Assert.Null(ace.Receive("c3", "INVITE_ACCEPT;b2a1;Cat", "a1"));
        Assert.Null(ace.Receive("c3", "INVITE_REJECT;b2a1;Cat", "a1"));
        // Cat's own invitation to Bee does not overwrite Ace's fee and table before Bee answers.
        Assert.Null(bee.Receive("c3", cat.Invite("b2", "c3", "Cat", 5000, 9), "b2"));
        bee.Answer(InvitationTag.Accept, "b2a1", "Bee");
        // The first text names Ace's room but comes from Cat. The second names Cat's own room,
        // whose invitation Bee's book refused above.
        Assert.Null(bee.Receive("c3", "INVITE_START;b2a1;Cat", "b2"));
        Assert.Null(bee.Receive("c3", "INVITE_START;b2c3;Cat", "b2"));
        Assert.Equal(InvitationTag.Accept, ace.Receive("b2", "INVITE_ACCEPT;b2a1;Bee", "a1")!.Tag);
        Assert.Contains(log, l => l.StartsWith("INVITE_ACCEPT from c3 dropped", StringComparison.Ordinal));
    }

    /// <summary>
    /// In order: a fee that is no number, a missing field, a negative fee, a room that names c3
    /// although a1 sends, an unknown tag, and no text at all.
    /// </summary>
    [Theory]
    [InlineData("INVITE_SEND;b2a1;Ace;x;3")]
    [InlineData("INVITE_SEND;b2a1;Ace;200")]
    [InlineData("INVITE_SEND;b2a1;Ace;-5;3")]
    [InlineData("INVITE_SEND;b2c3;Ace;200;3")]
    [InlineData("HELLO;b2a1;Ace;200;3")]
    [InlineData("")]
    public void A_malformed_or_misaddressed_invitation_is_ignored(string text)
    {
        Assert.Null(bee.Receive("a1", text, "b2"));
        // Nothing was written: the proper invitation that follows is taken.
        Assert.NotNull(bee.Receive("a1", "INVITE_SEND;b2a1;Ace;200;3", "b2"));
    }

    [Fact]
    public void A_message_from_oneself_is_ignored()
    {
        Assert.Null(bee.Receive("b2", "INVITE_SEND;b2b2;Bee;200;3", "b2"));
    }

    [Fact]
    public void Names_and_ids_with_separators_and_markup_keep_every_field_in_place()
    {
        // Left alone, the semicolons in the name would add fields and 9999 could be read as the
        // fee. They are turned into commas, and the markup stays as it is.
        var invite = ace.Invite("b2", "a1", "<b>Ace;</b>;9999;1", 200, 3);
        Assert.Equal(5, invite.Split(';').Length);
        var got = bee.Receive("a1", invite, "b2")!;
        Assert.Equal((200, 3, "<b>Ace,</b>,9999,1"), (got.Fee, got.Table, got.Name));
        Assert.Equal(3, bee.Answer(InvitationTag.Accept, "b2a1", "B;e\ne").Split(';').Length);
        Assert.Equal("x,y", ChatInvitations.RoomOf("x;", "y"));
    }

    /// <summary>
    /// The wait is over at exactly 30 seconds: at 29.9 Cat's invitation to Ace is refused, at 30 it
    /// is let in. Bee's late acceptance is still returned, with Expired set so that the caller can
    /// tell.
    /// </summary>
    [Theory]
    [InlineData(29.9, false)]
    [InlineData(30, true)]
    public void An_unanswered_invitation_keeps_others_out_only_for_the_wait_and_a_late_acceptance_is_marked(double waited, bool givenUp)
    {
        // The book's clock reads this captured variable, so adding to it moves time on without
        // waiting.
        var now = 100.0;
        var timed = new ChatInvitations(log.Add) { Now = () => now };
        timed.Invite("b2", "a1", "Ace", 200, 3);
        now += waited;
        var other = timed.Receive("c3", cat.Invite("a1", "c3", "Cat", 100, 4), "a1");
        Assert.Equal(givenUp, other is not null);
        var late = timed.Receive("b2", "INVITE_ACCEPT;b2a1;Bee", "a1");
        Assert.Equal(givenUp, late!.Expired);
        // either way the acceptance is the last word on that invitation
        Assert.Null(timed.Receive("b2", "INVITE_ACCEPT;b2a1;Bee", "a1"));
    }

    [Fact]
    public void A_received_invitation_closed_unanswered_lets_the_next_in_and_its_late_confirmation_finds_nothing()
    {
        bee.Receive("a1", ace.Invite("b2", "a1", "Ace", 200, 3), "b2");
        // Only the open room can be closed, and only once: another room and a second call both
        // give false.
        Assert.False(bee.CloseReceived("other-room"));
        Assert.True(bee.CloseReceived("b2a1"));
        Assert.False(bee.CloseReceived("b2a1"));
        Assert.NotNull(bee.Receive("c3", cat.Invite("b2", "c3", "Cat", 100, 4), "b2"));
        Assert.Null(bee.Receive("a1", "INVITE_STOP;b2a1;Ace", "b2"));
    }
}
