-- Every change of a balance, so that each balance can be explained as the sum of its rows.
CREATE TABLE backend_ledger (
    id INTEGER PRIMARY KEY,
    player_id TEXT NOT NULL REFERENCES backend_accounts (id),
    currency TEXT NOT NULL,
    amount BIGINT NOT NULL,
    balance_after BIGINT NOT NULL,
    reason TEXT NOT NULL,
    reference TEXT NULL,
    created_at BIGINT NOT NULL
);
CREATE INDEX ix_backend_ledger_player ON backend_ledger (player_id, currency, id);
