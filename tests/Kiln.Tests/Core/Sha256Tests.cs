using System;
using System.Text;
using Kiln.Prefs;
using Xunit;

namespace Kiln.Tests.Core;

/// <summary>The save check's own SHA-256 must give the platform's digest, or every save written before would read as damaged.</summary>
public class Sha256Tests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(55)]
    [InlineData(56)]
    [InlineData(63)]
    [InlineData(64)]
    [InlineData(65)]
    [InlineData(119)]
    [InlineData(120)]
    [InlineData(128)]
    [InlineData(1000)]
    public void GivesThePlatformsDigestAtEveryPaddingBoundary(int length)
    {
        var data = new byte[length];
        for (int i = 0; i < length; i++)
        {
            data[i] = (byte)(i * 31 + 7);
        }
        Assert.Equal(System.Security.Cryptography.SHA256.HashData(data), Sha256.HashData(data));
    }

    /// <summary>The content check hashes files as streams: blocks split across reads of odd sizes and across the
    /// reader's own chunks must give the same digest.</summary>
    [Theory]
    [InlineData(0, 7)]
    [InlineData(63, 1)]
    [InlineData(1000, 13)]
    [InlineData(65535, 65536)]
    [InlineData(65536, 65536)]
    [InlineData(65537, 4097)]
    [InlineData(200_055, 999)]
    public void HashesAStreamReadInPiecesLikeTheWholeBuffer(int length, int piece)
    {
        var data = new byte[length];
        for (int i = 0; i < length; i++)
        {
            data[i] = (byte)(i * 131 + (i >> 8));
        }
        using var stream = new Trickle(data, piece);
        Assert.Equal(System.Security.Cryptography.SHA256.HashData(data), Sha256.HashData(stream));
    }

    /// <summary>A stream that hands out at most a set number of bytes a read.</summary>
    private sealed class Trickle(byte[] data, int piece) : System.IO.MemoryStream(data)
    {
        public override int Read(byte[] buffer, int offset, int count) => base.Read(buffer, offset, Math.Min(count, piece));
    }

    [Fact]
    public void GivesTheKnownDigestOfAbc() =>
        Assert.Equal("ba7816bf8f01cfea414140de5dae2223b00361a396177a9cb410ff61f20015ad", Convert.ToHexStringLower(Sha256.HashData(Encoding.ASCII.GetBytes("abc"))));
}
