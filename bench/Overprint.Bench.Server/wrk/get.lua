-- GETs the address given to wrk and prints one line wrk's caller can read.
function done(summary, latency, requests)
  local e = summary.errors
  io.write(string.format("RESULT requests=%d seconds=%.3f ok=%d busy=0 other=%d errors=%d p50=%d p99=%d max=%d\n",
    summary.requests, summary.duration / 1e6, summary.requests - e.status, e.status,
    e.connect + e.read + e.write + e.timeout,
    latency:percentile(50), latency:percentile(99), latency.max))
end
