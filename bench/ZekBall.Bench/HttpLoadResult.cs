namespace ZekBall.Bench;

/// <summary>One phase of HTTP load: requests per second, p50 and p99 latency in ms, failed replies.</summary>
internal readonly record struct HttpLoadResult(double Rps, double P50, double P99, int Errors);
