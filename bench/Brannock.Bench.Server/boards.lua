-- wrk script: the boards of players picked at random among those on the board, as the boards screen asks.
-- Arguments after "--": the number of players and the script's path.
local threads = 0

function setup(thread)
  threads = threads + 1
  thread:set("seed", threads)
end

local requests = {}

function init(args)
  local players = tonumber(args[1])
  local path = args[2]
  math.randomseed(seed * 7919)
  for i = 0, players - 1 do
    local id = string.format("dev%d%d", 100000000 + i, 999999999 - i)
    requests[i + 1] = wrk.format("GET", path .. "?game=Brannock&uID=" .. id .. "&cat=5")
  end
end

function request()
  return requests[math.random(#requests)]
end

function done(summary, latency, requests)
  local e = summary.errors
  io.write(string.format("RESULT requests=%d duration_us=%d p50_us=%d p99_us=%d max_us=%d connect=%d read=%d write=%d status=%d timeout=%d\n",
    summary.requests, summary.duration, latency:percentile(50), latency:percentile(99), latency.max,
    e.connect, e.read, e.write, e.status, e.timeout))
end
