-- wrk script: check-ins of existing accounts picked at random, the read path of a returning player.
-- Arguments after "--": the number of accounts and the script's path.
local threads = 0

function setup(thread)
  threads = threads + 1
  thread:set("seed", threads)
end

local requests = {}

function init(args)
  local accounts = tonumber(args[1])
  local path = args[2]
  math.randomseed(seed * 7919)
  for i = 0, accounts - 1 do
    -- The same identifiers as the program's, shaped like the desktop's own.
    local id = string.format("dev%d%d", 100000000 + i, 999999999 - i)
    -- As the game asks: with the receipt of the newest grant it saved (none yet).
    requests[i + 1] = wrk.format("GET", path .. "?tag=" .. id .. "&DeviceID=" .. id .. "&Got=0")
  end
end

function request()
  return requests[math.random(#requests)]
end

-- One line for the program to read; errors.status counts replies of status 400 and above.
function done(summary, latency, requests)
  local e = summary.errors
  io.write(string.format("RESULT requests=%d duration_us=%d p50_us=%d p99_us=%d max_us=%d connect=%d read=%d write=%d status=%d timeout=%d\n",
    summary.requests, summary.duration, latency:percentile(50), latency:percentile(99), latency.max,
    e.connect, e.read, e.write, e.status, e.timeout))
end
