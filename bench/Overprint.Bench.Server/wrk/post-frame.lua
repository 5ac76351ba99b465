-- POSTs a camera frame (the file named after "--") to the address given to wrk, as the viewer's client does,
-- and waits as a 503's Retry-After asks before that connection's next frame. Prints one line wrk's caller reads.
local threads = {}

function setup(thread)
  table.insert(threads, thread)
end

function init(args)
  ok, busy, other, wait = 0, 0, 0, 0
  local f = assert(io.open(args[1], "rb"))
  local body = f:read("*a")
  f:close()
  req = wrk.format("POST", nil, { ["Content-Type"] = "image/jpeg" }, body)
end

function request()
  return req
end

function delay()
  local w = wait
  wait = 0
  return w
end

function response(status, headers, body)
  if status == 200 then
    ok = ok + 1
  elseif status == 503 then
    busy = busy + 1
    wait = 1000 * (tonumber(headers["Retry-After"]) or 1)
  else
    other = other + 1
  end
end

function done(summary, latency, requests)
  local o, b, x = 0, 0, 0
  for _, t in ipairs(threads) do
    o = o + t:get("ok")
    b = b + t:get("busy")
    x = x + t:get("other")
  end
  local e = summary.errors
  io.write(string.format("RESULT requests=%d seconds=%.3f ok=%d busy=%d other=%d errors=%d p50=%d p99=%d max=%d\n",
    summary.requests, summary.duration / 1e6, o, b, x, e.connect + e.read + e.write + e.timeout,
    latency:percentile(50), latency:percentile(99), latency.max))
end
