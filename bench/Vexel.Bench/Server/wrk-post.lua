-- wrk script for the supervision server's operations: posts one operation with the tokens of a token file in
-- turn (as the load client's --tokens does) and counts the answers that are not HTTP 200 with state 0.
--   VEXEL_TOKENS  the token file, one token a line (bench ... tokens --public-key FILE --out FILE)
--   VEXEL_PATH    the path and query, default /VNTP?op=QueryBridgeBuild
--   VEXEL_BODY    the request record, default the bridges of project 1001
--   VEXEL_CHECK   0 to leave the answers unread
local threads = {}

function setup(thread)
  table.insert(threads, thread)
end

function init(args)
  tokens = {}
  for line in io.lines(os.getenv("VEXEL_TOKENS")) do
    if #line > 0 then tokens[#tokens + 1] = line end
  end
  path = os.getenv("VEXEL_PATH") or "/VNTP?op=QueryBridgeBuild"
  body = os.getenv("VEXEL_BODY") or '{"group_pid":0,"project_unit_stage_id":0,"project_unit_id":1001,"bridge_id":0}'
  count = 0
  failed = 0
end

function request()
  count = count + 1
  local headers = { ["Token-Tovrin"] = tokens[(count % #tokens) + 1], ["Content-Type"] = "text/plain; charset=utf-8" }
  return wrk.format("POST", path, headers, body)
end

-- Reading every answer costs wrk a copy of it; VEXEL_CHECK=0 leaves it out (wrk still counts non-2xx answers).
if os.getenv("VEXEL_CHECK") ~= "0" then
  function response(status, headers, answer)
    if status ~= 200 or string.sub(answer, 1, 11) ~= '{"state":0,' then
      failed = failed + 1
    end
  end
end

function done(summary, latency, requests)
  local failures = 0
  for _, thread in ipairs(threads) do
    failures = failures + thread:get("failed")
  end
  io.write(string.format("answers not state 0: %d\n", failures))
  io.write(string.format("p50 %.2f ms, p90 %.2f ms, p99 %.2f ms\n", latency:percentile(50) / 1000, latency:percentile(90) / 1000, latency:percentile(99) / 1000))
end
