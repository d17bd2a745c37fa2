-- wrk script: match-making picks or match reports, as the game posts them.
-- Arguments after "--": "pick" or "report", the script's path, and for reports the record to send.
local threads = 0

function setup(thread)
  threads = threads + 1
  thread:set("seed", threads)
end

local kind, path, record
local n = 0

function init(args)
  kind = args[1]
  path = args[2]
  record = args[3]
  math.randomseed(seed * 7919)
  wrk.method = "POST"
  wrk.headers["Content-Type"] = "application/x-www-form-urlencoded"
end

function request()
  n = n + 1
  local device = string.format("bench%d_%d", seed, n % 5000)
  local mode = math.random(1, 9)
  local body
  if kind == "pick" then
    body = string.format("SystemName=Brannock&DeviceID=%s&GameMode=%d&OpponentDatabaseID=0&Advantage=0&Level=%d&Wins=3&Losses=2",
      device, mode, math.random(1, 100))
  else
    body = string.format("SystemName=Brannock&DeviceID=%s&Advantage=1&Level=%d&GameMode=%d&PlayerName=Bench%%2520Player&RandomSeed=%d&MatchPrefix=1&MatchAction=%s",
      device, math.random(1, 100), mode, math.random(1, 999), record)
  end
  return wrk.format(nil, path, nil, body)
end

-- One line for the program to read; errors.status counts replies of status 400 and above.
function done(summary, latency, requests)
  local e = summary.errors
  io.write(string.format("RESULT requests=%d duration_us=%d p50_us=%d p99_us=%d max_us=%d connect=%d read=%d write=%d status=%d timeout=%d\n",
    summary.requests, summary.duration, latency:percentile(50), latency:percentile(99), latency.max,
    e.connect, e.read, e.write, e.status, e.timeout))
end
