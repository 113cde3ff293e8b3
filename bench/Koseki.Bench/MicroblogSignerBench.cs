/*
 * Times OAuth1.SignRequest on a short status form and on an upload form of over a million
 * characters, to show how the cost of signing grows with the form. Nonce and timestamp are fixed,
 * so repeated calls sign identical input.
 */
using BenchmarkDotNet.Attributes;
using Koseki.Contracts;

namespace Koseki.Bench;

/// <summary>Signing the two posting requests: a status, and an upload whose form carries a screenshot in Base64.</summary>
[MemoryDiagnoser, MedianColumn]
public class MicroblogSignerBench
{
    private readonly Uri _upload = new("http://127.0.0.1:5000/microblog/1.1/media/upload.json");
    private readonly Uri _update = new("http://127.0.0.1:5000/microblog/1.1/statuses/update.json");
    private readonly OAuth1.Credentials _creds = new("consumer-key", "consumer-secret", "token", "token-secret");
    private List<KeyValuePair<string, string>> _image = [];
    private readonly List<KeyValuePair<string, string>> _status =
        [new("media_ids", "42"), new("status", "指が悲鳴をあげるまで堀り続けて宝石を集めたり、ETHを手に入れよう！\n　https://koseki.example/ #タプラン")];

    /// <summary>About a window capture: 1 MB of image bytes.</summary>
    [GlobalSetup]
    public void Setup()
    {
        var bytes = new byte[1 << 20];
        // The fixed seed gives the same bytes in every run.
        new Random(7).NextBytes(bytes);
        // Base64 turns every 3 bytes into 4 characters, so 1,048,576 bytes become 1,398,104;
        // encoding here keeps that work out of the timing.
        _image = [new("media_data", Convert.ToBase64String(bytes))];
    }

    [Benchmark(Baseline = true)]
    public string SignStatus() => OAuth1.SignRequest("POST", _update, _status, _creds, "nonce", 1_700_000_000)["oauth_signature"];

    [Benchmark]
    public string SignUpload() => OAuth1.SignRequest("POST", _upload, _image, _creds, "nonce", 1_700_000_000)["oauth_signature"];
}
