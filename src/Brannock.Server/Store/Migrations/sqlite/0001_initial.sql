CREATE TABLE accounts (
    id INTEGER PRIMARY KEY,
    device_id TEXT NOT NULL UNIQUE,
    friend_code TEXT NOT NULL UNIQUE,
    secret TEXT NOT NULL,
    ban_state INTEGER NOT NULL DEFAULT 0,
    friends_entered INTEGER NOT NULL DEFAULT 0,
    created_at INTEGER NOT NULL
);

CREATE TABLE grants (
    id INTEGER PRIMARY KEY,
    account_id INTEGER NOT NULL REFERENCES accounts (id),
    coins INTEGER NOT NULL,
    state INTEGER NOT NULL DEFAULT 0,
    created_at INTEGER NOT NULL,
    sent_at INTEGER,
    delivered_at INTEGER
);
CREATE INDEX grants_account_state ON grants (account_id, state);

CREATE TABLE match_records (
    id INTEGER PRIMARY KEY,
    device_id TEXT NOT NULL,
    mode INTEGER NOT NULL,
    level INTEGER NOT NULL,
    seed INTEGER NOT NULL,
    name TEXT NOT NULL,
    prefix TEXT NOT NULL,
    record TEXT NOT NULL,
    pick_key INTEGER NOT NULL,
    created_at INTEGER NOT NULL
);
CREATE INDEX match_records_pick ON match_records (mode, level, pick_key);
CREATE INDEX match_records_created ON match_records (created_at);

CREATE TABLE prize_claims (
    account_id INTEGER NOT NULL,
    period INTEGER NOT NULL,
    claimed_at INTEGER NOT NULL,
    PRIMARY KEY (account_id, period)
);

CREATE TABLE friendships (
    account_id INTEGER NOT NULL,
    friend_id INTEGER NOT NULL,
    created_at INTEGER NOT NULL,
    PRIMARY KEY (account_id, friend_id)
);

CREATE TABLE board_scores (
    game TEXT NOT NULL,
    board INTEGER NOT NULL,
    account_id INTEGER NOT NULL,
    name TEXT NOT NULL,
    score INTEGER NOT NULL,
    updated_at INTEGER NOT NULL,
    PRIMARY KEY (game, board, account_id)
);
CREATE INDEX board_scores_rank ON board_scores (game, board, score DESC);
