-- Players of the live-duel relay who wait for a partner, in every server process of this database.
-- Unlogged: after a crash nobody is waiting any more anyway. "backend" is the database session that
-- listens for the client's process, so that a waiting entry of a process that has died is passed over.
CREATE UNLOGGED TABLE relay_waiting (
    client_id TEXT PRIMARY KEY,
    code TEXT NOT NULL,
    wanted TEXT,
    backend INTEGER NOT NULL,
    since BIGINT NOT NULL
);
CREATE INDEX relay_waiting_since ON relay_waiting (since);
