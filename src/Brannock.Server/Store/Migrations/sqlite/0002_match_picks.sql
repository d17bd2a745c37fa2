-- A pick reads a short run of one mode's rounds from a random key on: the key comes right after the
-- mode, and the level rides along so the band is checked without reading the row.
DROP INDEX match_records_pick;
CREATE INDEX match_records_mode_key ON match_records (mode, pick_key, level);
-- A rematch reads one player's other rounds; a reset deletes them.
CREATE INDEX match_records_device ON match_records (device_id);
