/*
 * Tests the registry that binds a key to a secret token: one claim per key, tokens that prove only
 * their own key, and no secret left readable on disk. Each test opens the registry on a temporary
 * database file through Open, claims keys, and then authenticates with good or altered tokens. The
 * file outlives a registry, which lets a test close one and open another on the same claims.
 */
using System.Text;
using Skyrune.Cloud.Access;

namespace Skyrune.Cloud.Tests;

public sealed class IdentityTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees another's claims.
    /// </summary>
    private readonly TempDb _tmp = new();

    public void Dispose() => _tmp.Dispose();

    private IdentityRegistry Open()
    {
        // Opened and closed at once so that the file exists as a store before the registry opens
        // it.
        using (TreeStore.Open(_tmp.File)) { } // the registry lives in the store's file
        return IdentityRegistry.Open(_tmp.File);
    }

    [Fact]
    public async Task A_key_is_claimed_once_and_its_token_proves_only_that_key()
    {
        using var ids = Open();
        var ta = await ids.ClaimAsync("-NkeyA");
        var tb = await ids.ClaimAsync("-NkeyB");
        Assert.NotEqual(ta, tb);
        Assert.Equal("-NkeyA", ids.Authenticate(ta));
        Assert.Equal("-NkeyB", ids.Authenticate(tb));

        var again = await Assert.ThrowsAsync<CloudException>(() => ids.ClaimAsync("-NkeyA"));
        Assert.Equal(409, again.Status);
        Assert.Equal("-NkeyA", ids.Authenticate(ta)); // the failed claim changed nothing

        // A token is the key, a dot and the secret. The tests split at the last dot to build
        // forgeries from real parts.
        var secretB = tb[(tb.LastIndexOf('.') + 1)..];
        var secretA = ta[(ta.LastIndexOf('.') + 1)..];
        // Covers missing parts, a secret from another key, a key never claimed, and a secret one
        // character short, one too long or altered. Each must give null and not an exception.
        foreach (var bad in new[]
        {
            null, "", ".", "-NkeyA", "-NkeyA.", "-NkeyA." + secretB, "-NkeyC." + secretA, "-NkeyA." + secretA[..^1],
            "-NkeyA." + secretA + "A", "-NkeyA." + secretA.Replace(secretA[0], secretA[0] == 'x' ? 'y' : 'x'), ta + " ",
            "-NkeyA.!!!!", "-NkeyA." + new string('A', 4000),
        })
            Assert.Null(ids.Authenticate(bad));
    }

    [Theory]
    [InlineData("")]
    [InlineData("a/b")]
    [InlineData("a.b")]
    [InlineData("Ponte_@&@_K")] // would let one key pose as the owner of another's levels
    [InlineData("k\u0000")]
    [InlineData("ключ")]
    public async Task Keys_outside_the_push_id_alphabet_cannot_be_claimed(string key)
    {
        using var ids = Open();
        var e = await Assert.ThrowsAsync<CloudException>(() => ids.ClaimAsync(key));
        Assert.Equal(400, e.Status);
        Assert.Equal(IdentityRegistry.InvalidKey, e.ErrorText);
    }

    [Fact]
    public async Task Claims_survive_a_reopen_and_only_a_hash_is_stored()
    {
        string token;
        using (var ids = Open()) token = await ids.ClaimAsync("-Nkey");
        using (var ids = Open())
        {
            Assert.Equal("-Nkey", ids.Authenticate(token));
            Assert.Equal(409, (await Assert.ThrowsAsync<CloudException>(() => ids.ClaimAsync("-Nkey"))).Status);
        }
        var secret = token[(token.LastIndexOf('.') + 1)..];
        // Turns the URL form of base64 back into the standard one. A single padding sign fits only
        // a length of 4n + 3, such as 43 characters for 32 bytes; with another length the decoding
        // would throw.
        var raw = Convert.FromBase64String(secret.Replace('-', '+').Replace('_', '/') + "=");
        // Looks through the whole folder, so that files the database leaves beside its main one
        // are searched too.
        foreach (var f in Directory.GetFiles(_tmp.Folder))
        {
            var bytes = File.ReadAllBytes(f);
            Assert.True(bytes.AsSpan().IndexOf(raw) < 0, "the raw secret is in " + f);
            Assert.True(bytes.AsSpan().IndexOf(Encoding.ASCII.GetBytes(secret)) < 0, "the secret text is in " + f);
        }
    }

    [Fact]
    public async Task Concurrent_claims_of_one_key_give_exactly_one_token()
    {
        using var ids = Open();
        var attempts = Enumerable.Range(0, 16).Select(_ => Task.Run(() => ids.ClaimAsync("-Nrace"))).ToArray();
        var outcomes = await Task.WhenAll(attempts.Select(async t =>
        {
            // Only the conflict counts as losing the race; another error still fails the test.
            try { return await t; }
            catch (CloudException e) when (e.Status == 409) { return null; }
        }));
        // Exactly one of the 16 attempts may hold a token, and the next line shows that it is the
        // one the registry kept.
        var winner = Assert.Single(outcomes, o => o is not null);
        Assert.Equal("-Nrace", ids.Authenticate(winner));
    }
}
